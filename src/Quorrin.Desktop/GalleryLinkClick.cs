using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin.Desktop;

/// <summary>Reports the link of a rich text under a click.</summary>
internal sealed class GalleryLinkClick : Behaviour, IPointerClickHandler
{
    public Action<string>? OnLink { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        var id = GetComponent<Text>()?.FindLinkAt(e.Position);
        if (id != null) OnLink?.Invoke(id);
    }
}
