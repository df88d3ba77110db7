using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Ads;

/// <summary>The component of a test ad's object: its buttons close, click and cancel the ad.</summary>
public class TestAd : Behaviour
{
    public Text? TextPlacementName;
    private IAdUnit? unit;
    private bool destroyed;

    public IAdUnit? Unit => unit;

    protected override void Awake()
    {
        if (TextPlacementName != null) TextPlacementName.Content = "";
        // Buttons are found by name: a template's handlers would point at the template's own component.
        Wire("Close", Close);
        Wire("Click", Click);
        Wire("Cancel", Cancel);
    }

    private void Wire(string name, Action action)
    {
        foreach (var b in GameObject.GetComponentsInChildren<Button>(true))
            if (b.Name == name) b.OnClick += action;
    }

    public void SetAdUnit(IAdUnit? adUnit)
    {
        unit = adUnit;
        if (TextPlacementName != null) TextPlacementName.Content = adUnit?.PlacementName ?? "";
    }

    public void Close()
    {
        unit?.SetClosed();
        if (!destroyed) Destroy(GameObject);
    }

    public void Click() => unit?.SetClicked();

    public void Cancel()
    {
        unit?.SetDisplayFailure(FailReason.Canceled, "test user cancelled");
        Close();
    }

    public void Hide() => SetDrawn(false);

    public void Show() => SetDrawn(true);

    private void SetDrawn(bool drawn)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = drawn;
    }

    protected override void OnDestroy()
    {
        unit = null;
        destroyed = true;
    }
}
