/*
 * Shows the state of one placement and lets a developer fetch or display it by hand. AdsDebugger
 * copies the row and calls SetPlacementName, which looks up the placement and draws it. Awake
 * subscribes to the static events of AdUnit and wires the buttons, and each event or click leads
 * to Refresh, which reads the state anew. OnDestroy ends the subscriptions.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Ads;

/// <summary>One row of the ads debugger: a placement, whether it is fetching or fetched, and its ready unit.</summary>
public class PlacementDebugItem : Behaviour
{
    public Text? PlacementText;
    public Text? UnitText;
    public GameObject? FetchingObject;
    public GameObject? FetchedObject;
    public RawImage? FetchingImage;
    public Button? FetchButton;
    public Button? DisplayButton;

    /// <summary>
    /// Null until a name is set; the row then shows nothing as fetching or fetched, and clicks have
    /// no effect on ads.
    /// </summary>
    private IAdPlacement? placement;

    public IAdPlacement? Placement => placement;

    public void SetPlacementName(string name)
    {
        placement = AdManager.Instance.GetPlacement(name);
        if (PlacementText != null) PlacementText.Content = name;
        GameObject.Name = "[Placement " + name + "]";
        Refresh();
    }

    protected override void Awake()
    {
        // Falls back to an image found under the marker when none was assigned.
        if (FetchingImage == null && FetchingObject != null) FetchingImage = FetchingObject.GetComponentInChildren<RawImage>(true);
        // These events are static and would hold on to the row after its removal, so each
        // subscription needs its counterpart in OnDestroy.
        AdUnit.OnFetching += OnUnitEvent;
        AdUnit.OnFetched += OnUnitEvent;
        AdUnit.OnFailedToFetch += OnUnitEvent;
        AdUnit.OnDisplayed += OnUnitEvent;
        AdUnit.OnFailedToDisplay += OnUnitEvent;
        AdUnit.OnClosed += OnUnitEvent;
        // Buttons of a copied template still point at the template's row: wire this row's own.
        if (FetchButton != null) FetchButton.OnClick += ClickFetch;
        if (DisplayButton != null) DisplayButton.OnClick += ClickDisplay;
    }

    protected override void OnDestroy()
    {
        AdUnit.OnFetching -= OnUnitEvent;
        AdUnit.OnFetched -= OnUnitEvent;
        AdUnit.OnFailedToFetch -= OnUnitEvent;
        AdUnit.OnDisplayed -= OnUnitEvent;
        AdUnit.OnFailedToDisplay -= OnUnitEvent;
        AdUnit.OnClosed -= OnUnitEvent;
    }

    protected override void Start() => Refresh();

    /// <summary>
    /// Events of other placements' units also land here; the unit is ignored because Refresh asks
    /// this row's own placement.
    /// </summary>
    private void OnUnitEvent(IAdUnit unit) => Refresh();

    public void Refresh()
    {
        // An event can still reach a row that is no longer alive, whose widgets must not be
        // touched.
        if (!IsAlive) return;
        FetchingObject?.SetActive(placement?.IsFetching() ?? false);
        FetchedObject?.SetActive(placement?.IsFetched() ?? false);
        // With no fetched unit the text is cleared, so a unit already used does not linger on the
        // row.
        if (UnitText != null) UnitText.Content = placement?.GetFetchedUnit()?.ToString() ?? "";
    }

    protected override void Update()
    {
        // The stripes move only while the marker is visible.
        if (FetchingObject is { ActiveInHierarchy: true } && FetchingImage != null)
        {
            var uv = FetchingImage.UvRect;
            // Only the horizontal offset follows the clock; the other three values are carried
            // over to keep the image's scale.
            FetchingImage.UvRect = new Rect(Time.GameTime, uv.Y, uv.Width, uv.Height);
        }
    }

    public void ClickFetch()
    {
        placement?.Fetch();
        // Refreshes at once, so the row is up to date even if the request raised no event.
        Refresh();
    }

    public void ClickDisplay()
    {
        placement?.Display();
        Refresh();
    }
}
