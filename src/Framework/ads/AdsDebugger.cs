/*
 * Builds a developer panel in code and keeps its rows in step with the ad manager's placements.
 * Create lays out the widgets, adds this component and hands it a container and a row template.
 * While the component is enabled, CheckPlacements runs repeatedly and calls Rebuild only when the
 * names have changed. Rebuild copies the template once per name and binds each copy to its
 * placement; from then on the row refreshes itself. The banner buttons go straight to
 * BannerManager.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Ads;

/// <summary>
/// A developer panel: one row per placement of the ad manager (checked once a second), with fetch and display by
/// hand, and buttons that pause, resume or destroy every banner.
/// </summary>
public class AdsDebugger : Behaviour
{
    /// <summary>
    /// Set this and the template before the first check that finds names: CheckPlacements remembers
    /// the names even when Rebuild returns early, so the rows would then wait for the next change.
    /// </summary>
    public Transform? PlacementsContainer;
    public GameObject? PlacementTemplate;

    private readonly List<PlacementDebugItem> placementItems = new();
    /// <summary>
    /// The names the current rows were built from, compared with the fresh list on each check.
    /// </summary>
    private string[] placements = Array.Empty<string>();

    public IReadOnlyList<PlacementDebugItem> PlacementItems => placementItems;

    protected override void OnEnable() => InvokeRepeating(nameof(CheckPlacements), 0f, 1f);

    protected override void OnDisable() => CancelInvoke(nameof(CheckPlacements));

    public void CheckPlacements()
    {
        var names = AdManager.Instance.GetPlacements();
        // The comparison includes order and case, so a mere reordering also rebuilds the rows.
        // Leaving early on equal lists keeps the rows from being destroyed and recreated on every
        // check.
        if (names.SequenceEqual(placements, StringComparer.Ordinal)) return;
        placements = names;
        Rebuild();
    }

    private void Rebuild()
    {
        // A row may already have been destroyed elsewhere, hence the test before destroying it.
        foreach (var item in placementItems) if (item.IsAlive) Destroy(item.GameObject);
        placementItems.Clear();
        if (placements.Length == 0 || PlacementTemplate == null || PlacementsContainer == null) return;
        foreach (var name in placements)
        {
            var row = Instantiate(PlacementTemplate, PlacementsContainer);
            var item = row.GetComponent<PlacementDebugItem>();
            // A copy without the row component could not be bound to a placement, so it is removed
            // and the loop goes on with the next name.
            if (item == null) { Destroy(row); continue; }
            item.SetPlacementName(name);
            placementItems.Add(item);
        }
    }

    public void PauseBanners() => BannerManager.PauseBanners();
    public void ResumeBanners() => BannerManager.ResumeBanners();
    public void DestroyBanners() => BannerManager.DestroyBanners();
    /// <summary>
    /// Create puts this component on the canvas object, so destroying that object takes the whole
    /// panel with it.
    /// </summary>
    public void Close() => Destroy(GameObject);

    /// <summary>The panel built from the UI widgets, over everything else.</summary>
    public static AdsDebugger Create()
    {
        EventSystem.EnsureExists();
        var canvas = UiBuilder.CreateCanvas("AdsDebugger", 33000);
        var panel = UiBuilder.CreateImage(canvas.Transform, "Panel", new Color(0.08f, 0.08f, 0.1f, 0.94f));
        panel.RaycastTarget = true;
        var title = UiBuilder.CreateText(panel.Transform, "Title", "Ads debugger", 56, Color.White, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(700, 110), new Vector2(40, -30));
        var list = UiBuilder.CreateScrollList(panel.Transform, "Placements", out var content, 12, 24);
        list.RectTransform.Stretch(0, 200, 0, 160);

        // The component has to exist before the buttons are made, because their handlers are
        // methods of this instance.
        var debugger = canvas.GameObject.AddComponent<AdsDebugger>();
        var close = UiBuilder.CreateButton(panel.Transform, "Close", "\u2715", new Color(0.3f, 0.3f, 0.35f), Color.White, debugger.Close, 48, 40);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-30, -30));
        var buttons = new (string label, Action action)[] { ("Pause banners", debugger.PauseBanners), ("Resume banners", debugger.ResumeBanners), ("Destroy banners", debugger.DestroyBanners) };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = UiBuilder.CreateButton(panel.Transform, "Banners" + i, buttons[i].label, new Color(0.25f, 0.45f, 0.8f), Color.White, buttons[i].action, 34, 24);
            // The step of 345 leaves 25 between buttons that are 320 wide: x is 30, 375 and 720.
            b.RectTransform.Place(new Vector2(0, 0), new Vector2(320, 120), new Vector2(30 + i * 345, 40));
        }
        debugger.PlacementsContainer = content.Transform;
        debugger.PlacementTemplate = RowTemplate();
        return debugger;
    }

    /// <summary>
    /// Builds the row that Rebuild copies. The references on its PlacementDebugItem are filled in
    /// here, so a new widget that the row must update needs a field there and an assignment here.
    /// </summary>
    private static GameObject RowTemplate()
    {
        var root = GameObject.CreateTemplate("PlacementRow");
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, 150);
        root.AddComponent<LayoutElement>().PreferredHeight = 150;
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(1, 1, 1, 0.08f);
        bg.CornerRadius = 16;
        var item = root.AddComponent<PlacementDebugItem>();
        item.PlacementText = UiBuilder.CreateText(root.Transform, "Name", "", 40, Color.White, TextAnchor.UpperLeft, bold: true);
        item.PlacementText.RectTransform.Stretch(24, 70, 420, 14);
        item.UnitText = UiBuilder.CreateText(root.Transform, "Unit", "", 28, Color.White.WithAlpha(0.75f), TextAnchor.LowerLeft);
        item.UnitText.RectTransform.Stretch(24, 14, 420, 80);
        var fetching = UiBuilder.CreateRect(root.Transform, "Fetching");
        // The two markers are 40 wide and sit 50 apart, at -370 and -320, so both can be seen at
        // once.
        fetching.Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-370, 0));
        var stripes = fetching.GameObject.AddComponent<RawImage>();
        stripes.Color = new Color(1f, 0.75f, 0.2f);
        item.FetchingObject = fetching.GameObject;
        item.FetchingImage = stripes;
        var fetched = UiBuilder.CreateImage(root.Transform, "Fetched", new Color(0.3f, 0.85f, 0.45f), 20);
        fetched.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-320, 0));
        item.FetchedObject = fetched.GameObject;
        // No handler is passed for either button, because each row wires its own in Awake.
        item.FetchButton = UiBuilder.CreateButton(root.Transform, "Fetch", "Fetch", new Color(0.3f, 0.5f, 0.9f), Color.White, null, 30, 20);
        item.FetchButton.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(130, 90), new Vector2(-160, 0));
        item.DisplayButton = UiBuilder.CreateButton(root.Transform, "Display", "Show", new Color(0.3f, 0.7f, 0.4f), Color.White, null, 30, 20);
        // At -16 against -160 for the fetch button, the two 130 wide buttons keep a gap of 14.
        item.DisplayButton.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(130, 90), new Vector2(-16, 0));
        return root;
    }
}
