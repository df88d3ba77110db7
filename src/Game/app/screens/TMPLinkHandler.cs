using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Runs the user action of the link clicked in a rich text.</summary>
public class TMPLinkHandler : Behaviour, IPointerClickHandler
{
    public bool CanvasCamera = true;
    private Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text != null) text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        var link = text?.FindLinkAt(e.Position);
        if (!string.IsNullOrEmpty(link)) PageFailureNotice.Watch(() => UserActionManager.Instance.SetAction(link, true));
    }
}
