/*
 * Creates the descriptors of the game's screens and popups and builds the node trees behind
 * several of them. Build makes the descriptors first and then gives each a TemplateBuilder that
 * captures the whole Set, so when a template is built, Wire can give its view links to the other
 * screens. The private builders lay out nodes, bind clicks to view methods by name and store the
 * controls in the view's fields. Labels passed through Keyed follow a language change; for the
 * game screens and popups the finished templates are dropped instead and built again.
 */
using Quorrin.Online;
using System.Numerics;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The game's screens and popups as templates with their descriptors: what the editor's scene data would hold.
/// Texts are localization keys resolved when built; layouts are for a portrait 1080 × 1920 reference.
/// </summary>
public static class AppScreens
{
    /// <summary>
    /// Holds one descriptor per screen and the list of popups. The same instance is captured by the
    /// template builders and the language handler, so its descriptors are shared and not copied.
    /// </summary>
    public sealed class Set
    {
        /// <summary>
        /// Null only until Build's object initializer has run. A new screen needs a field here, an
        /// entry in Screens, a descriptor and a builder in Build and, if views are to open it, a
        /// line in Wire.
        /// </summary>
        public ScreenData Loading = null!, Home = null!, SelectLevel = null!, Game = null!, EndlessGame = null!, Options = null!, Controls = null!, Accessibility = null!;
        public ScreenData Progress = null!, Achievements = null!, Looks = null!;
        public List<PopupData> Popups = new();
        /// <summary>
        /// Makes a new sequence on each read, from the fields as they are then.
        /// </summary>
        public IEnumerable<ScreenData> Screens => [Loading, Home, SelectLevel, Game, EndlessGame, Options, Controls, Accessibility, Progress, Achievements, Looks];
    }

    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    /// <summary>Keeps a label on its key, so it follows a language change while its screen is open.</summary>
    internal static Text Keyed(Text text, string key)
    {
        // The caller has already written the text with L; the component only needs the key to
        // write it again in another language. Pass the same key to both, or the label changes its
        // meaning at the first language change.
        text.GameObject.AddComponent<Talvoro.Localization.LocalizeText>().Key = key;
        return text;
    }

    /// <summary>The same for a big button's label.</summary>
    internal static Button Keyed(Button button, string key)
    {
        // Relies on the button's text being a direct child named "Label". Without such a child the
        // button is returned as it is and does not follow the language.
        if (button.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) Keyed(label, key);
        return button;
    }

    /// <summary>
    /// The descriptors must all exist before a builder runs, because Wire reads the fields of set
    /// at that moment. Building inside the initializer would hand null links to the views.
    /// </summary>
    public static Set Build()
    {
        var set = new Set
        {
            Loading = NewScreen("Loading"),
            Home = NewScreen("Home"),
            SelectLevel = NewScreen("SelectLevel"),
            Game = NewScreen("Game"),
            EndlessGame = NewScreen("EndlessGame"),
            Options = NewScreen("Options"),
            Controls = NewScreen("Controls"),
            Accessibility = NewScreen("Accessibility"),
            Progress = NewScreen("Progress"),
            Achievements = NewScreen("Achievements"),
            Looks = NewScreen("Looks"),
        };
        // Templates are built when a screen is first shown, so the start waits only for the loading screen.
        set.Loading.TemplateBuilder = () => BuildLoading(set);
        set.Home.TemplateBuilder = () => BuildHome(set);
        set.SelectLevel.TemplateBuilder = () => BuildSelectLevel(set);
        set.Options.TemplateBuilder = () => BuildOptions(set);
        set.Controls.TemplateBuilder = () => ControlsScreen.Build(set);
        set.Accessibility.TemplateBuilder = () => AccessibilityScreen.Build(set);
        set.Progress.TemplateBuilder = () => ProgressScreens.BuildProgress(set);
        set.Achievements.TemplateBuilder = () => ProgressScreens.BuildAchievements(set);
        set.Looks.TemplateBuilder = () => ProgressScreens.BuildLooks(set);
        // Both game screens share one layout; the type argument chooses the view put on it.
        set.Game.TemplateBuilder = () => GameScreens.Build<GameScreenView>(set, "Game");
        set.EndlessGame.TemplateBuilder = () => GameScreens.Build<EndlessGameScreenView>(set, "EndlessGame");
        // NewScreen turns recycling on; these three screens opt out of it again.
        set.Loading.Recyclable = false;
        set.Game.Recyclable = false;
        set.EndlessGame.Recyclable = false;
        // The confirm builder needs its name as an argument, hence the lambda; the other popup
        // builders take none and are passed directly.
        set.Popups.Add(NewPopup("Confirm", () => Popups.BuildConfirm("Confirm")));
        set.Popups.Add(NewPopup("Consent", Popups.BuildConsent));
        set.Popups.Add(NewPopup("AppRate", Popups.BuildAppRate));
        set.Popups.Add(NewPopup("Leaderboard", Popups.BuildLeaderboard));
        set.Popups.Add(NewPopup("Practice", Popups.BuildPractice));
        // Each call of Build subscribes one more handler, and the manager keeps that handler's set
        // reachable through it.
        Talvoro.Localization.LocalizationManager.Instance.OnLanguageChanged += () => ForgetUnkeyedTemplates(set);
        return set;
    }

    /// <summary>
    /// The game screens and popups write their texts when their template is built; after a language change their
    /// templates are built again on next use. Shown instances keep theirs (none is open on the options screen).
    /// </summary>
    private static void ForgetUnkeyedTemplates(Set set)
    {
        // Only the finished template is dropped. The TemplateBuilder stays on the descriptor, so
        // the next use can build it in the new language. Anything else that writes text with L
        // alone, without Keyed, would have to be listed here too.
        set.Game.Template = null;
        set.EndlessGame.Template = null;
        foreach (var popup in set.Popups) popup.Template = null;
    }

    private static ScreenData NewScreen(string name) => new(name) { Recyclable = true };
    private static PopupData NewPopup(string name, Func<GameObject> template) => new(name) { TemplateBuilder = template, Recyclable = false };

    /// <summary>
    /// Gives a view its links to the other screens. The type parameter lets a builder add the
    /// component, wire it and keep its concrete type in one expression. Loading is left out, so no
    /// view gets a link back to it. The views also compare these links by name, as the progress hub
    /// does to find where it was opened from.
    /// </summary>
    internal static T Wire<T>(T view, Set set) where T : BaseScreenView
    {
        view.homeScreen = set.Home;
        view.selectLevelScreen = set.SelectLevel;
        view.gameScreen = set.Game;
        view.endlessGameScreen = set.EndlessGame;
        view.optionsScreen = set.Options;
        view.controlsScreen = set.Controls;
        view.accessibilityScreen = set.Accessibility;
        view.progressScreen = set.Progress;
        view.achievementsScreen = set.Achievements;
        view.looksScreen = set.Looks;
        return view;
    }

    /// <summary>The title with its little stack of cubes, bobbing.</summary>
    internal static void Logo(Transform parent, float y, float scale = 1f)
    {
        // Sizes, offsets and font sizes in here are multiplied by scale, but y is not: it is the
        // caller's distance from the middle of the parent.
        var logo = UiKit.Node("Logo", parent);
        logo.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 520) * scale, new Vector2(0, y));
        var cubes = UiKit.Node("Cubes", logo.Transform);
        cubes.Rt().Place(new Vector2(0.5f, 1f), new Vector2(400, 240) * scale, new Vector2(0, -10 * scale));
        var colors = new[] { (UiKit.Orange, UiKit.OrangeShade), (UiKit.Pink, UiKit.PinkShade), (UiKit.Teal, UiKit.TealShade) };
        for (var i = 0; i < 3; i++)
        {
            var c = UiKit.Panel(cubes.Transform, "Cube" + i, colors[i].Item1, 26 * scale);
            c.ShadowColor = colors[i].Item2;
            c.ShadowOffset = new Vector2(0, -14 * scale);
            // The outer cubes lean 12 degrees in opposite directions and the middle one stands
            // straight and 30 higher. At scale 1 their centres are at -140, 0 and 140, which
            // leaves 10 between cubes 130 wide.
            c.Rotation = i == 1 ? 0 : (i == 0 ? 12 : -12);
            c.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130) * scale, new Vector2((i - 1) * 140 * scale, i == 1 ? 30 * scale : 0));
            var w = c.GameObject.AddComponent<Wave>();
            w.amplitude = 14 * scale;
            w.speed = 2.2f;
            // Gives the three cubes different values, 0, 1.3 and 2.6, so their waves do not match.
            w.value = i * 1.3f;
            w.vertical = true;
        }
        var title = UiKit.Label(logo.Transform, "Title", "QUORRIN", 190 * scale, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        title.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1000, 220) * scale, new Vector2(0, 40 * scale));
        var sub = Keyed(UiKit.Label(logo.Transform, "Subtitle", L("text.app.tagline"), 54 * scale, new Color(1, 1, 1, 0.9f), true), "text.app.tagline");
        sub.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(900, 80) * scale, new Vector2(0, -50 * scale));
    }

    /// <summary>
    /// Builds the bar and the percent text at zero and hands both to the view. The percent is a
    /// plain number and needs no key, unlike the loading text below it.
    /// </summary>
    private static GameObject BuildLoading(Set set)
    {
        var root = UiKit.CanvasRoot("LoadingScreen", 0);
        var view = Wire(root.AddComponent<LoadingScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        Logo(root.Transform, 300);
        var track = UiKit.Panel(root.Transform, "ProgressTrack", new Color(1, 1, 1, 0.3f), 40);
        track.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(760, 80), new Vector2(0, -420));
        var fill = UiKit.Panel(track.Transform, "ProgressFill", UiKit.Orange, 40);
        // The fill keeps its full size, inset by 8 within the track, and FillAmount decides how
        // much of it shows.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.GameObject.Rt().Stretch(8, 8, 8, 8);
        view.progressBar = fill;
        var text = UiKit.Label(root.Transform, "Percent", "0 %", 64, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        text.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 100), new Vector2(0, -530));
        view.textProgress = text;
        var loading = Keyed(UiKit.Label(root.Transform, "LoadingText", L("text.loading"), 44, new Color(1, 1, 1, 0.85f), false), "text.loading");
        loading.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(800, 80), new Vector2(0, 140));
        return root;
    }

    /// <summary>
    /// Builds the home screen: the corner buttons, the three large buttons down the middle and the
    /// endless tip. What the view must change later is stored in its fields; the options and levels
    /// buttons are only bound, so the view has no field for them here.
    /// </summary>
    private static GameObject BuildHome(Set set)
    {
        var root = UiKit.CanvasRoot("HomeScreen", 0);
        var view = Wire(root.AddComponent<HomeScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        Logo(root.Transform, 480);

        var settings = UiKit.RoundButton(root.Transform, "OptionsButton", "\u2699", UiKit.Purple, UiKit.PurpleShade, 150, new Vector2(-110, -120), new Vector2(1, 1), 90);
        // nameof ties the binding to the method, so a renamed method breaks the build and not the
        // click.
        ClickBinding.Bind(settings.GameObject, view, nameof(BaseScreenView.ShowOptionsScreen));
        KeyShortcut.Add(settings, Key.O);

        // Today's goals at a glance, under the options: the way to the progress screen.
        var goals = UiKit.BigButton(root.Transform, "GoalsButton", "\u2605 0/3", UiKit.Gold, UiKit.OrangeShade, new Vector2(250, 110), new Vector2(-155, -285), new Vector2(1, 1), 50);
        ClickBinding.Bind(goals.GameObject, view, nameof(BaseScreenView.ShowProgressScreen));
        KeyShortcut.Add(goals, Key.T);
        // The text "0/3" is only a start value; the view gets the button so that it can write the
        // real count.
        view.goalsButton = goals;
        // Dark on the gold face, where white would hardly show.
        if (goals.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } goalsLabel) goalsLabel.Color = UiKit.Ink;

        var board = UiKit.RoundButton(root.Transform, "LeaderboardButton", "\u265B", UiKit.Gold, UiKit.OrangeShade, 150, new Vector2(110, -120), new Vector2(0, 1), 86);
        ClickBinding.Bind(board.GameObject, view, nameof(HomeScreenView.OnClickLeaderboard));
        KeyShortcut.Add(board, Key.B);
        view.leaderboardButton = board.GameObject;

        // Shares the top left corner with the leaderboard button: their centres are 95 apart,
        // while half their widths add up to 240. They overlap when both are active, so the view
        // gets a reference to each.
        var signIn = Keyed(UiKit.BigButton(root.Transform, "SignInButton", L("text.home.sign_in"), UiKit.Teal, UiKit.TealShade, new Vector2(330, 130), new Vector2(205, -120), new Vector2(0, 1), 46), "text.home.sign_in");
        ClickBinding.Bind(signIn.GameObject, view, nameof(HomeScreenView.OnClickAuth));
        KeyShortcut.Add(signIn, Key.G);
        view.buttonSignInGooglePlay = signIn;

        var play = Keyed(UiKit.BigButton(root.Transform, "PlayButton", L("text.home.play"), UiKit.Green, UiKit.GreenShade, new Vector2(720, 240), new Vector2(0, -60), null, 110), "text.home.play");
        ClickBinding.Bind(play.GameObject, view, nameof(HomeScreenView.OnClickPlay));
        KeyShortcut.Add(play, Key.Enter, Key.Space, Key.P);
        view.buttonPlay = play;

        var levels = Keyed(UiKit.BigButton(root.Transform, "LevelsButton", L("text.home.levels"), UiKit.Orange, UiKit.OrangeShade, new Vector2(720, 170), new Vector2(0, -330), null, 72), "text.home.levels");
        ClickBinding.Bind(levels.GameObject, view, nameof(BaseScreenView.ShowSelectLevelScreen));
        KeyShortcut.Add(levels, Key.L);

        // Its own label is left empty because the button carries two texts, a title above and the
        // best score below, each inset so that it keeps to its part of the 230 height.
        var endless = UiKit.BigButton(root.Transform, "EndlessButton", "", UiKit.Pink, UiKit.PinkShade, new Vector2(720, 230), new Vector2(0, -590), null);
        ClickBinding.Bind(endless.GameObject, view, nameof(BaseScreenView.ShowEndlessGameScreen));
        KeyShortcut.Add(endless, Key.E);
        var endlessTitle = Keyed(UiKit.Label(endless.Transform, "Title", L("text.home.endless"), 72, Color.White, true, TextAnchor.MiddleCenter, shadow: true), "text.home.endless");
        endlessTitle.GameObject.Rt().Stretch(20, 90, 20, 20);
        var best = Keyed(UiKit.Label(endless.Transform, "Best", L("text.home.best_score"), 44, new Color(1, 1, 1, 0.95f), true), "text.home.best_score");
        best.GameObject.Rt().Stretch(20, 24, 20, 130);
        view.endlessBestScoreText = best;
        // Hangs over the button's top right corner; the view gets the whole badge, so panel and
        // text are shown or hidden together.
        var badge = UiKit.Panel(endless.Transform, "NewBadge", UiKit.Gold, 36, shadow: true);
        badge.Rotation = -10;
        badge.GameObject.Rt().Place(new Vector2(1, 1), new Vector2(200, 80), new Vector2(-10, 0), new Vector2(0.5f, 0.5f));
        Keyed(UiKit.Label(badge.Transform, "Text", L("text.home.new_track"), 44, UiKit.Ink, true), "text.home.new_track");
        view.endlessNewIcon = badge.GameObject;

        // A little "?" on the endless button opens a tooltip about the daily track.
        var info = UiKit.RoundButton(root.Transform, "EndlessInfo", "?", UiKit.Purple, UiKit.PurpleShade, 96, new Vector2(-330, -490), new Vector2(0.5f, 0.5f), 56);
        KeyShortcut.Add(info, Key.I);
        var bubble = UiKit.Panel(root.Transform, "EndlessTip", UiKit.Card, 40, shadow: true);
        var brt = bubble.GameObject.Rt();
        brt.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 200), new Vector2(-100, -370), new Vector2(0.2f, 0f));
        var tip = Keyed(UiKit.Label(bubble.Transform, "Text", L("text.home.endless_tip"), 40, UiKit.Ink, true), "text.home.endless_tip");
        tip.Wrap = true;
        tip.GameObject.Rt().Stretch(30, 20, 30, 20);
        // The bubble is a child of the root and not of the "?" button, so target is what connects
        // the two.
        var tooltip = bubble.GameObject.AddComponent<Tooltip>();
        tooltip.target = info;
        // The tip starts scaled to nothing but stays an active object, so it is out of sight
        // without being switched off.
        bubble.Transform.LocalScale = Vector3.Zero;
        return root;
    }

    /// <summary>
    /// Adds the back button and the title shared by the screens with a header. The title is 700
    /// wide in the 1080 reference, which leaves 190 on each side; the back button ends 180 from the
    /// left edge, so a wider title would run into it.
    /// </summary>
    internal static void Header(Transform root, string titleKey, BaseScreenView view)
    {
        var back = UiKit.RoundButton(root, "BackButton", "\u2190", UiKit.Purple, UiKit.PurpleShade, 140, new Vector2(110, -120), new Vector2(0, 1), 80);
        ClickBinding.Bind(back.GameObject, view, nameof(ScreenView.GoBack));
        var t = Keyed(UiKit.Label(root, "Header", L(titleKey), 96, Color.White, true, TextAnchor.MiddleCenter, shadow: true), titleKey);
        t.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -120));
    }

    /// <summary>
    /// Builds the frame of the level list without any level in it. SelectLevelScreenView.OnEnter
    /// fills the container from the item template on each visit, and skips that when either of them
    /// is missing.
    /// </summary>
    private static GameObject BuildSelectLevel(Set set)
    {
        var root = UiKit.CanvasRoot("SelectLevelScreen", 0);
        var view = Wire(root.AddComponent<SelectLevelScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        Header(root.Transform, "text.levels.title", view);
        var practice = UiKit.RoundButton(root.Transform, "PracticeButton", "\u2690", UiKit.Purple, UiKit.PurpleShade, 140, new Vector2(-110, -120), new Vector2(1, 1), 76);
        ClickBinding.Bind(practice.GameObject, view, nameof(SelectLevelScreenView.OnTogglePractice));
        // Shortcut letters are reused between screens: T opens the goals on the home screen and
        // switches practice here.
        KeyShortcut.Add(practice, Key.T);
        // The view changes this button's "Glyph" child and its face colour. The hollow flag and
        // purple set above are what it shows while practice is off.
        view.practiceButton = practice;
        var practiceLabel = Keyed(UiKit.Label(root.Transform, "PracticeLabel", L("text.practice.title"), 34, Color.White, true, TextAnchor.MiddleCenter, shadow: true), "text.practice.title");
        practiceLabel.GameObject.Rt().Place(new Vector2(1, 1), new Vector2(300, 48), new Vector2(-160, -224), new Vector2(0.5f, 0.5f));

        var viewport = UiKit.Node("Viewport", root.Transform);
        viewport.Rt().Stretch(60, 60, 60, 240);
        viewport.AddComponent<RectMask>();
        // Draws nothing visible; it gives the pointer a surface to meet in the gaps between the
        // tiles.
        var hit = viewport.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = UiKit.Node("Content", viewport.Transform);
        var crt = content.Rt();
        // Anchored along the top edge with the pivot there as well, so the content is as wide as
        // the viewport and grows downwards. The height of 400 is only a start value for an empty
        // list.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 400); crt.AnchoredPosition = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        // Three cells of 280, two gaps of 36 and the left padding of 24 make 936. The viewport is
        // 1080 less 60 on each side, 960, so 24 is left on the right as well and the grid looks
        // centred. Changing the cell size or the columns means working this out again.
        grid.CellSize = new Vector2(280, 300);
        grid.Columns = 3;
        grid.ColumnSpacing = 36;
        grid.Spacing = 40;
        grid.PaddingTop = 30;
        grid.PaddingBottom = 60;
        grid.PaddingLeft = 24;
        var scroll = viewport.AddComponent<ScrollRect>();
        // ScrollToLevel compares the heights of these two rectangles to find the scroll position,
        // so both must be set.
        scroll.Content = crt;
        scroll.Viewport = viewport.Rt();
        scroll.Vertical = true;
        view.scroller = scroll;
        view.levelItemsContainer = content.Transform;
        view.levelItemViewTemplate = BuildLevelItem();
        return root;
    }

    /// <summary>
    /// Builds one tile with no parent, as the pattern the view copies for catalogue and custom
    /// levels alike. Number, stars, lock and check mark are all present at once; LevelItemView gets
    /// a reference to each so that it can show what applies.
    /// </summary>
    private static GameObject BuildLevelItem()
    {
        var go = UiKit.Node("LevelItem", null);
        go.Rt().SizeDelta = new Vector2(280, 300);
        var item = go.AddComponent<LevelItemView>();
        var bg = go.AddComponent<Image>();
        bg.Color = UiKit.OpenTile;
        bg.CornerRadius = 56;
        bg.ShadowColor = UiKit.CardShade;
        bg.ShadowOffset = new Vector2(0, -14);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        // Locked tiles keep their own colour rather than the greyed-out tint.
        button.Colors = new ColorBlock(Color.White, new Color(0.96f, 0.96f, 1f), new Color(0.86f, 0.86f, 0.92f), Color.White, Color.White);
        item.button = button;
        item.background = bg;
        // The tile's button is put together by hand and not by UiKit, so its click sound is added
        // here.
        UiKit.AddClickSound(go);
        var label = UiKit.Label(go.Transform, "Number", "001", 96, UiKit.Ink, true);
        label.GameObject.Rt().Stretch(10, 90, 10, 20);
        item.label = label;
        var stars = UiKit.Node("Stars", go.Transform);
        stars.Rt().Place(new Vector2(0.5f, 0f), new Vector2(240, 80), new Vector2(0, 60));
        item.starsRow = stars;
        for (var i = 0; i < 3; i++)
        {
            // A faint slot lies at the same place as each star (-72, 0 and 72), so a star that is
            // switched off leaves its outline behind.
            var slot = UiKit.StarGlyph(stars.Transform, "Slot" + i, 70, new Vector2((i - 1) * 72, 0), new Vector2(0.5f, 0.5f), false);
            slot.Color = new Color(0.42f, 0.39f, 0.71f, 0.25f);
            var on = UiKit.StarGlyph(stars.Transform, "Star" + i, 70, new Vector2((i - 1) * 72, 0), new Vector2(0.5f, 0.5f), true);
            // StarGlyph returns the glyph inside the star's node, so the parent is stored and the
            // whole star is switched, not just its glyph. scoreItems must already have room for
            // three.
            item.scoreItems[i] = on.Transform.Parent!.GameObject;
        }
        var lockIcon = UiKit.Padlock(go.Transform, "Lock", 130);
        lockIcon.Rt().AnchoredPosition = new Vector2(0, 20);
        item.lockObject = lockIcon;
        var done = UiKit.Panel(go.Transform, "Complete", UiKit.Green, 36, shadow: true);
        done.GameObject.Rt().Place(new Vector2(1, 1), new Vector2(72, 72), new Vector2(-8, -8), new Vector2(1, 1));
        UiKit.Label(done.Transform, "Check", "\u2714", 46, Color.White, true);
        item.completeObject = done.GameObject;
        return go;
    }

    /// <summary>
    /// Builds the options: a card with five rows, the strip under it, the two page buttons, the
    /// online part when there is a server, and the id and version lines at the bottom.
    /// </summary>
    private static GameObject BuildOptions(Set set)
    {
        var root = UiKit.CanvasRoot("OptionsScreen", 0);
        var view = Wire(root.AddComponent<OptionsScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        Header(root.Transform, "text.options.title", view);

        var card = UiKit.Panel(root.Transform, "Card", UiKit.Card, 64, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 680), new Vector2(0, 345));
        // The rows are 118 high and 118 apart, so they touch, and five of them fill 590 of the
        // card's 680. A sixth needs a taller card or lower rows.
        Row(card.Transform, "text.options.sfx", 236, out var sfx, view, nameof(OptionsScreenView.OnToggleSFX));
        Row(card.Transform, "text.options.music", 118, out var music, view, nameof(OptionsScreenView.OnToggleMusic));
        Row(card.Transform, "text.options.ghost", 0, out var ghost, view, nameof(OptionsScreenView.OnToggleGhost));
        view.languageButton = LanguageRow(card.Transform, -118, view);
        view.graphicsButton = GraphicsRow(card.Transform, -236, view);
        OptionsStrip.Build(root.Transform, -80, view);
        view.SFXToggle = sfx;
        view.musicToggle = music;
        view.ghostToggle = ghost;
        KeyShortcut.Add(ghost, Key.G);
        KeyShortcut.Add(sfx, Key.S);
        KeyShortcut.Add(music, Key.M);

        // With the studio's server the two page buttons share a row and the online part takes the room below.
        var online = GameServer.IsConfigured;
        // Both layouts leave 30 between the buttons: side by side, 460 between centres less a
        // width of 430; stacked, 170 less a height of 140. The choice is made when the template is
        // built and also sets the font size, 48 or 60.
        var (pageSize, privacyAt, bugAt) = online
            ? (new Vector2(430, 110), new Vector2(-230, -290), new Vector2(230, -290))
            : (new Vector2(720, 140), new Vector2(0, -300), new Vector2(0, -470));
        var privacy = Keyed(UiKit.BigButton(root.Transform, "PrivacyButton", L("text.options.privacy"), UiKit.Teal, UiKit.TealShade, pageSize, privacyAt, null, online ? 48 : 60), "text.options.privacy");
        ClickBinding.Bind(privacy.GameObject, view, nameof(OptionsScreenView.OnClickPrivacy));
        KeyShortcut.Add(privacy, Key.P);
        if (online) OnlineCard.Build(root.Transform, view);
        var bug = Keyed(UiKit.BigButton(root.Transform, "BugReportButton", L("text.options.bug_report"), UiKit.Orange, UiKit.OrangeShade, pageSize, bugAt, null, online ? 48 : 60), "text.options.bug_report");
        ClickBinding.Bind(bug.GameObject, view, nameof(OptionsScreenView.OnClickBugReport));
        KeyShortcut.Add(bug, Key.R);

        var id = UiKit.Label(root.Transform, "UserId", "User ID: ", 38, new Color(1, 1, 1, 0.9f), false);
        id.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1000, 70), new Vector2(0, 230));
        // A label needs this to receive clicks; with the Button added below, the id line itself
        // becomes the copy button.
        id.RaycastTarget = true;
        var idButton = id.GameObject.AddComponent<Button>();
        idButton.TargetGraphic = id;
        ClickBinding.Bind(id.GameObject, view, nameof(OptionsScreenView.OnClickUserId));
        view.userIdText = id;
        // A click on the desktop; a tap once a finger has been seen.
        var copyHint = PointerSteering.TouchSeen ? "text.options.copy_hint" : "text.options.copy_hint_click";
        // The hint is chosen once, when the template is built, and the label is then keyed to that
        // choice.
        var hint = Keyed(UiKit.Label(root.Transform, "CopyHint", L(copyHint), 34, new Color(1, 1, 1, 0.65f), false), copyHint);
        hint.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1000, 50), new Vector2(0, 180));
        var version = UiKit.Label(root.Transform, "Version", "Version: ", 38, new Color(1, 1, 1, 0.9f), false);
        version.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1000, 70), new Vector2(0, 100));
        view.appVersionText = version;
        return root;
    }

    /// <summary>
    /// Places one switch row with its centre at y and returns the toggle through the out parameter,
    /// so the caller can store it and give it a shortcut. The caller works out y itself; no cursor
    /// is moved as on the accessibility screen.
    /// </summary>
    private static void Row(Transform card, string labelKey, float y, out Toggle toggle, Component view, string method)
    {
        var row = UiKit.Node("Row " + labelKey, card);
        row.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(780, 118), new Vector2(0, y));
        var t = Keyed(UiKit.Label(row.Transform, "Label", L(labelKey), 58, UiKit.Ink, true, TextAnchor.MiddleLeft), labelKey);
        // The label ends where the switch begins, so a longer or bigger text shrinks instead of running under it.
        t.GameObject.Rt().Stretch(0, 0, 320, 0);
        toggle = UiKit.Switch(row.Transform, "Switch", new Vector2(-100, 0), new Vector2(1, 0.5f));
        ClickBinding.Bind(toggle.GameObject, view, method);
    }

    /// <summary>"Language" and a button naming the current language in its own words; a tap goes to the next one.</summary>
    // The label and a button that names the quality in use and cycles it (High, Low).
    private static Button GraphicsRow(Transform card, float y, OptionsScreenView view)
    {
        var row = UiKit.Node("Row text.options.graphics", card);
        row.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(780, 118), new Vector2(0, y));
        var t = Keyed(UiKit.Label(row.Transform, "Label", L("text.options.graphics"), 58, UiKit.Ink, true, TextAnchor.MiddleLeft), "text.options.graphics");
        // The button is 320 wide with its centre 260 from the right edge, so it begins 420 from
        // that edge and the label stops 10 before it.
        t.GameObject.Rt().Stretch(0, 0, 430, 0);
        // Not keyed, unlike the language button: the key depends on the quality in use, so one
        // fixed key would not fit.
        var button = UiKit.BigButton(row.Transform, "GraphicsButton", L(OptionsScreenView.GraphicsKey), UiKit.Purple, UiKit.PurpleShade,
            new Vector2(320, 106), new Vector2(-260, 0), new Vector2(1, 0.5f), 50);
        ClickBinding.Bind(button.GameObject, view, nameof(OptionsScreenView.OnClickGraphics));
        KeyShortcut.Add(button, Key.Q);
        return button;
    }

    /// <summary>
    /// Builds the language row with the same measures as the graphics row. The button's text is
    /// keyed to "text.language.current", so the language change that a press brings about also
    /// renews the name on the button.
    /// </summary>
    private static Button LanguageRow(Transform card, float y, OptionsScreenView view)
    {
        var row = UiKit.Node("Row text.options.language", card);
        row.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(780, 118), new Vector2(0, y));
        var t = Keyed(UiKit.Label(row.Transform, "Label", L("text.options.language"), 58, UiKit.Ink, true, TextAnchor.MiddleLeft), "text.options.language");
        t.GameObject.Rt().Stretch(0, 0, 430, 0);
        var button = Keyed(UiKit.BigButton(row.Transform, "LanguageButton", L("text.language.current"), UiKit.Purple, UiKit.PurpleShade,
            new Vector2(320, 106), new Vector2(-260, 0), new Vector2(1, 0.5f), 50), "text.language.current");
        button.GameObject.AddComponent<Talvoro.Localization.LanguageSwitcher>();
        ClickBinding.Bind(button.GameObject, view, nameof(OptionsScreenView.OnClickLanguage));
        KeyShortcut.Add(button, Key.L);
        return button;
    }
}
