using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The level list: one item per catalogue level in rows of three under the title of each world, scrolled to
/// the last unlocked one; then, under a "Custom" title, the player's own levels (never locked, named by their file).</summary>
public class SelectLevelScreenView : BaseScreenView
{
    public GameObject? levelItemViewTemplate;
    public Transform? levelItemsContainer;
    public ScrollRect? scroller;
    private readonly List<LevelItemView> items = new();
    private readonly List<LevelItemView> customItems = new();
    private GameObject? customTitle;
    private readonly List<GameObject> worldTitles = new();

    public IReadOnlyList<LevelItemView> Items => items;
    public IReadOnlyList<LevelItemView> CustomItems => customItems;
    /// <summary>The "Custom" section title, when there are custom levels.</summary>
    public Text? CustomTitle => customTitle != null && customTitle.IsAlive ? customTitle.GetComponentInChildren<Text>() : null;

    /// <summary>The title over each world's levels ("World 2 · Green Meadows"), in world order.</summary>
    public IReadOnlyList<Text> WorldTitles => worldTitles.Where(t => t.IsAlive).Select(t => t.GetComponentInChildren<Text>()!).ToList();

    public override void OnEnter()
    {
        PracticeMode = false;
        ShowPracticeMode();
        base.OnEnter();
        // Out of the grid at once (a destroy waits for the end of the frame), so the new items are laid out alone.
        foreach (var old in items.Concat(customItems)) if (old.IsAlive) { old.GameObject.SetActive(false); Destroy(old.GameObject); }
        items.Clear();
        customItems.Clear();
        if (customTitle is { IsAlive: true }) { customTitle.SetActive(false); Destroy(customTitle); }
        customTitle = null;
        foreach (var title in worldTitles) if (title.IsAlive) { title.SetActive(false); Destroy(title); }
        worldTitles.Clear();
        var lastUnlocked = 0;
        var levels = LevelManager.Instance?.Levels;
        if (levels != null && levelItemViewTemplate != null && levelItemsContainer != null)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                if (Worlds.BeginsWorld(i)) worldTitles.Add(SectionTitle("WorldTitle", WorldHeading(Worlds.OfIndex(i))));
                var go = Instantiate(levelItemViewTemplate, levelItemsContainer);
                go.SetActive(true);
                var item = go.GetComponent<LevelItemView>();
                if (item == null) continue;
                item.SetLevel(i, levels[i].Name, OnLevelSelected);
                items.Add(item);
                if (!item.IsLocked) lastUnlocked = i;
            }
            AddCustomLevels(LevelManager.Instance!.CustomLevels);
        }
        // The focus starts on the level the list opens at.
        if (lastUnlocked < items.Count && items[lastUnlocked].button is { } main) main.IsMainAction = true;
        LayoutGroup.ApplyAll();
        ScrollToLevel(lastUnlocked);
        NavigationManager.Instance?.SetBackScreen(homeScreen);
    }

    private void AddCustomLevels(List<LevelData> custom)
    {
        if (custom.Count == 0 || levelItemViewTemplate == null || levelItemsContainer == null) return;
        customTitle = SectionTitle("CustomTitle", Talvoro.Localization.LocalizationManager.Instance.Localize("text.levels.custom"));
        foreach (var level in custom)
        {
            var go = Instantiate(levelItemViewTemplate, levelItemsContainer);
            go.SetActive(true);
            var item = go.GetComponent<LevelItemView>();
            if (item == null) continue;
            item.SetLevel(-1, level.Name, OnLevelSelected, caption: level.Name[LevelCatalogue.CustomPrefix.Length..]);
            customItems.Add(item);
        }
    }

    /// <summary>"World 2 · Green Meadows" in the player's language.</summary>
    public static string WorldHeading(World world)
    {
        var l = Talvoro.Localization.LocalizationManager.Instance;
        return l.Localize("text.world.title", world.Number) + " · " + l.Localize(world.NameKey);
    }

    // A title across the whole row of the grid.
    private GameObject SectionTitle(string name, string text)
    {
        var title = UiKit.Node(name, levelItemsContainer);
        var row = title.AddComponent<LayoutElement>();
        row.FullRow = true;
        row.PreferredHeight = 140;
        UiKit.Label(title.Transform, "Title", text, 80, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        return title;
    }

    /// <summary>
    /// Scrolls so the item of <paramref name="index"/> stands in the middle of the visible area (or as near as the
    /// ends of the list allow). The position is worked out from where the item lies in the list and how much of the
    /// list the visible area shows, so the item is in view at any window size.
    /// </summary>
    public void ScrollToLevel(int index)
    {
        var position = 1f;
        LayoutGroup.ApplyAll();
        var content = scroller?.Content;
        var viewport = scroller?.Viewport ?? scroller?.RectTransform;
        var item = index >= 0 && index < items.Count ? items[index].GameObject.GetComponent<RectTransform>() : null;
        if (content != null && viewport != null && item != null)
        {
            var c = content.ScreenRect;
            var v = viewport.ScreenRect;
            var range = c.Height - v.Height;
            if (range > 0.5f)
            {
                var r = item.ScreenRect;
                var top = c.YMax - r.YMax;
                var offset = Math.Clamp(top - (v.Height - r.Height) / 2f, 0f, range);
                position = 1f - offset / range;
            }
        }
        ScrollPosition = position;
        if (scroller != null) scroller.VerticalNormalizedPosition = position;
    }

    /// <summary>The list position asked for last (1 = top, 0 = bottom).</summary>
    public float ScrollPosition { get; private set; } = 1f;

    public Button? practiceButton;
    /// <summary>While on, a level chosen opens its practice (from a row reached) instead of a run that counts.</summary>
    public bool PracticeMode { get; private set; }

    public void OnLevelSelected(string levelName)
    {
        if (!PracticeMode) { ShowGameScreen(levelName); return; }
        var popup = NavigationManager.Instance?.CreatePopup("Practice", "practice", PopupPersistenceMode.Inherit) as PracticePopupView;
        if (popup == null) { Log.Warning("SelectLevelScreenView - OnLevelSelected() the popup Practice is missing"); ShowGameScreen(levelName); return; }
        popup.Setup(PracticeRows.Reached(levelName), PracticeRows.Reached(levelName));
        popup.OnResult += result =>
        {
            if (result?.AssetName != GameResults.Ok.AssetName || !IsAlive) return;
            Open(gameScreen, new Dictionary<string, object?> { [GameScreenView.LevelNameParameter] = levelName, [GameScreenView.PracticeParameter] = popup.Row });
        };
        popup.Show();
    }

    /// <summary>The practice flag in the corner: filled while practice is on, hollow while off (not by colour alone).</summary>
    public void OnTogglePractice()
    {
        PracticeMode = !PracticeMode;
        ShowPracticeMode();
    }

    private void ShowPracticeMode()
    {
        if (practiceButton?.Transform.Find("Glyph")?.GameObject.GetComponent<Text>() is { } glyph) glyph.Content = PracticeMode ? "\u2691" : "\u2690";
        if (practiceButton?.GetComponent<Image>() is { } face) face.Color = PracticeMode ? UiKit.Green : UiKit.Purple;
    }

    // Keyboard: the focus (which starts on the last level unlocked) moves over the grid and Enter plays it; Space
    // plays the last level unlocked, the page keys scroll the list.
    protected override void Update()
    {
        var handler = GetComponent<BackButtonHandler>();
        if (handler != null && BackButtonHandler.GetFocusedObject() != GameObject) return;
        if (Input.GetKeyDown(Key.Space))
        {
            var last = items.LastOrDefault(i => !i.IsLocked);
            if (last != null) { last.OnClick(); return; }
        }
        if (scroller == null) return;
        var step = Input.GetKeyDown(Key.PageUp) ? 0.15f : Input.GetKeyDown(Key.PageDown) ? -0.15f : 0f;
        if (step != 0f) scroller.VerticalNormalizedPosition = Math.Clamp(scroller.VerticalNormalizedPosition + step, 0f, 1f);
    }
}
