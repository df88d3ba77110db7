/*
 * Builds the object trees of three screens and hands their changeable parts to the view component
 * on each root. Each builder makes a canvas root, wires the view to the given set, adds backdrop
 * and header, then creates its rows or tiles in a loop. The loops append to lists on the view, so
 * position i in each list belongs to the same row or tile; that shared order is the contract
 * between these templates and the views. Title and List are the common pieces for card headings
 * and scrolled grids.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The templates of the progress screens: the hub (stats and today's goals, with the way to the achievements and the
/// looks), the achievements list and the looks to wear. Their figures are written when each screen opens.
/// </summary>
public static class ProgressScreens
{
    /// <summary>
    /// Fixed texts are looked up here and their labels also passed to AppScreens.Keyed with the
    /// same key. Labels for figures and states start empty and have no key.
    /// </summary>
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    /// <summary>
    /// The order here is the order of the rows and of the view's statValues, so code that fills the
    /// values must follow it. The card has a fixed height of 580: six rows end at -482, and a
    /// seventh would land at -556, right at its edge.
    /// </summary>
    public static readonly string[] StatKeys =
        ["text.stats.runs", "text.stats.distance", "text.stats.gems", "text.stats.stars", "text.stats.play_time", "text.stats.best_endless"];

    /// <summary>
    /// Lays out two cards, stats above goals, with two buttons below them. No figure is known at
    /// this point: values, goal lines, marks and the streak are empty labels stored on the view.
    /// </summary>
    public static GameObject BuildProgress(AppScreens.Set set)
    {
        var root = UiKit.CanvasRoot("ProgressScreen", 0);
        var view = AppScreens.Wire(root.AddComponent<ProgressScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        AppScreens.Header(root.Transform, "text.progress.title", view);

        var stats = UiKit.Panel(root.Transform, "Stats", UiKit.Card, 56, shadow: true);
        stats.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(960, 580), new Vector2(0, 380));
        Title(stats.Transform, "text.stats.title", -50);
        for (var i = 0; i < StatKeys.Length; i++)
        {
            // Offsets count down from the card's top edge: row 0 is at -112, row 1 at -186, row 5
            // at -482. The step of 74 leaves 2 units between rows 72 high.
            var y = -112 - i * 74;
            var label = AppScreens.Keyed(UiKit.Label(stats.Transform, "Stat " + StatKeys[i], L(StatKeys[i]), 46, UiKit.Ink, true, TextAnchor.MiddleLeft), StatKeys[i]);
            label.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(520, 72), new Vector2(-170, y));
            var value = UiKit.Label(stats.Transform, "Value " + StatKeys[i], "", 46, UiKit.Purple, true, TextAnchor.MiddleRight);
            value.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(340, 72), new Vector2(250, y));
            // Added once per key and in key order, so statValues[i] is the figure for StatKeys[i].
            view.statValues.Add(value);
        }

        var goals = UiKit.Panel(root.Transform, "Goals", UiKit.Card, 56, shadow: true);
        goals.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(960, 460), new Vector2(0, -170));
        Title(goals.Transform, "text.goals.title", -50);
        // One row per daily goal, 80 units apart from -108 down, so the third is at -268. The card
        // stays 460 high whatever PerDay is; check the fit above the streak line before raising
        // it.
        for (var i = 0; i < DailyGoals.PerDay; i++)
        {
            var y = -108 - i * 80;
            var line = UiKit.Label(goals.Transform, "Goal" + i, "", 42, UiKit.Ink, false, TextAnchor.MiddleLeft);
            line.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(680, 84), new Vector2(-120, y));
            var mark = UiKit.Label(goals.Transform, "GoalMark" + i, "", 46, UiKit.GreenShade, true, TextAnchor.MiddleRight);
            mark.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(200, 84), new Vector2(330, y));
            // The line and its mark go in together, so goalLines[i] and goalMarks[i] describe the
            // same goal.
            view.goalLines.Add(line);
            view.goalMarks.Add(mark);
        }
        view.streakText = UiKit.Label(goals.Transform, "Streak", "", 42, UiKit.SoftInk, true);
        // Anchored to the card's bottom edge, so it keeps its place whatever the number of goals.
        view.streakText.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(880, 64), new Vector2(0, 24));

        // The two buttons are 480 units apart and 450 wide, which leaves a gap of 30 between them.
        var achievements = AppScreens.Keyed(UiKit.BigButton(root.Transform, "AchievementsButton", L("text.achievements.title"), UiKit.Orange, UiKit.OrangeShade,
            new Vector2(450, 150), new Vector2(-240, -520), null, 52), "text.achievements.title");
        ClickBinding.Bind(achievements.GameObject, view, nameof(BaseScreenView.ShowAchievementsScreen));
        KeyShortcut.Add(achievements, Key.A);
        achievements.IsMainAction = true;
        var looks = AppScreens.Keyed(UiKit.BigButton(root.Transform, "LooksButton", L("text.looks.title"), UiKit.Teal, UiKit.TealShade,
            new Vector2(450, 150), new Vector2(240, -520), null, 52), "text.looks.title");
        ClickBinding.Bind(looks.GameObject, view, nameof(BaseScreenView.ShowLooksScreen));
        KeyShortcut.Add(looks, Key.L);
        return root;
    }

    /// <summary>
    /// Makes one row for each entry of Achievements.All, in that order. Titles and texts are left
    /// empty, and each row gets both a tick and a padlock for the view to choose between.
    /// </summary>
    public static GameObject BuildAchievements(AppScreens.Set set)
    {
        var root = UiKit.CanvasRoot("AchievementsScreen", 0);
        var view = AppScreens.Wire(root.AddComponent<AchievementsScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        AppScreens.Header(root.Transform, "text.achievements.title", view);
        view.countText = UiKit.Label(root.Transform, "Count", "", 44, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        view.countText.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -230));
        // A single column; the top inset of 300 keeps the list below the header and the count
        // line.
        var (content, scroll) = List(root.Transform, 1, new Vector2(940, 150), 300);
        view.scroller = scroll;
        foreach (var achievement in Achievements.All)
        {
            var row = UiKit.Panel(content, "Achievement " + achievement.Id, UiKit.Card, 40, shadow: true);
            // The same size as the cell passed to List above; change both together.
            row.GameObject.Rt().SizeDelta = new Vector2(940, 150);
            var title = UiKit.Label(row.Transform, "Title", "", 48, UiKit.Ink, true, TextAnchor.MiddleLeft);
            // Anchor and pivot are the same corner, so (40, -14) is the title's distance from the
            // row's top left; the text below uses the bottom left in the same way.
            title.GameObject.Rt().Place(new Vector2(0f, 1f), new Vector2(700, 70), new Vector2(40, -14), new Vector2(0f, 1f));
            var text = UiKit.Label(row.Transform, "Text", "", 36, UiKit.SoftInk, false, TextAnchor.MiddleLeft);
            text.GameObject.Rt().Place(new Vector2(0f, 0f), new Vector2(720, 60), new Vector2(40, 14), new Vector2(0f, 0f));
            var done = UiKit.Label(row.Transform, "Done", "\u2714", 72, UiKit.GreenShade, true);
            done.GameObject.Rt().Place(new Vector2(1f, 0.5f), new Vector2(120, 120), new Vector2(-90, 0));
            var padlock = UiKit.Padlock(row.Transform, "Lock", 72);
            // The padlock has the same centre as the tick, 90 units from the right edge, so only
            // one of the two should be visible at a time.
            padlock.Rt().Place(new Vector2(1f, 0.5f), new Vector2(72, 72), new Vector2(-90, 0));
            // Five parallel lists: index i in each is the achievement at position i in
            // Achievements.All. Skipping an Add for some row would shift all later ones.
            view.titles.Add(title);
            view.texts.Add(text);
            view.doneMarks.Add(done.GameObject);
            view.locks.Add(padlock);
            view.cards.Add(row);
        }
        return root;
    }

    /// <summary>
    /// Makes one tile per entry of RunnerLooks.All. The tile shows the look's own colours and name
    /// at once, while the state text is left empty for the view.
    /// </summary>
    public static GameObject BuildLooks(AppScreens.Set set)
    {
        var root = UiKit.CanvasRoot("LooksScreen", 0);
        var view = AppScreens.Wire(root.AddComponent<LooksScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        AppScreens.Header(root.Transform, "text.looks.title", view);
        // Three columns of 280 with two gaps of 30 make 900 units across.
        var (content, scroll) = List(root.Transform, 3, new Vector2(280, 330), 240);
        view.scroller = scroll;
        for (var i = 0; i < RunnerLooks.All.Count; i++)
        {
            var look = RunnerLooks.All[i];
            var tile = UiKit.Node("Look " + look.Id, content);
            tile.Rt().SizeDelta = new Vector2(280, 330);
            // The image is on the tile's own object, together with the button, so the whole tile
            // is the surface to press.
            var face = tile.AddComponent<Image>();
            face.Color = UiKit.OpenTile;
            face.CornerRadius = 48;
            face.ShadowColor = UiKit.CardShade;
            face.ShadowOffset = new Vector2(0, -12);
            var button = tile.AddComponent<Button>();
            button.TargetGraphic = face;
            UiKit.AddClickSound(tile);
            var pick = tile.AddComponent<LookTile>();
            // The bound click goes to the tile's own LookTile and not to the screen's view,
            // because this index is what tells the tiles apart. It must stay the position in
            // RunnerLooks.All.
            pick.Index = i;
            ClickBinding.Bind(tile, pick, nameof(LookTile.OnClick));
            var body = UiKit.Panel(tile.Transform, "Body", look.Body, 26);
            body.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(140, 140), new Vector2(0, -40));
            body.OutlineColor = look.Band;
            body.OutlineWidth = 8;
            // The preview square does not take the pointer, so a press on it still reaches the
            // tile's face.
            body.RaycastTarget = false;
            var name = AppScreens.Keyed(UiKit.Label(tile.Transform, "Name", L(look.NameKey), 42, UiKit.Ink, true), look.NameKey);
            name.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(260, 60), new Vector2(0, 76));
            var state = UiKit.Label(tile.Transform, "State", "", 34, UiKit.SoftInk, true);
            state.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(260, 50), new Vector2(0, 22));
            // A child of the preview square, so it is drawn over the look's colours and moves with
            // them.
            var padlock = UiKit.Padlock(body.Transform, "Lock", 80);
            // Index i in these four lists matches both the look's position and the tile's Index.
            view.faces.Add(face);
            view.states.Add(state);
            view.locks.Add(padlock);
            view.buttons.Add(button);
        }
        return root;
    }

    /// <summary>
    /// The offset y is measured from the card's top edge, so it is negative for a heading inside
    /// the card.
    /// </summary>
    private static void Title(Transform card, string key, float y)
    {
        var t = AppScreens.Keyed(UiKit.Label(card, "Title", L(key), 52, UiKit.SoftInk, true), key);
        t.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 76), new Vector2(0, y));
    }

    // A scrolled grid under the header, like the level list.
    private static (Transform content, ScrollRect scroll) List(Transform root, int columns, Vector2 cell, float top)
    {
        // The top argument is the space kept free above the list. Callers put their rows or tiles
        // under the returned content and give the returned scroll to their view.
        var viewport = UiKit.Node("Viewport", root);
        viewport.Rt().Stretch(40, 60, 40, top);
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        // The image is invisible but still takes the pointer, so a drag can also begin in the gaps
        // between cells.
        hit.Color = Color.Clear;
        var content = UiKit.Node("Content", viewport.Transform);
        var crt = content.Rt();
        // Stretched across the viewport and pinned at its top: when the height changes only the
        // lower edge moves, so the first row stays where it is.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 400); crt.AnchoredPosition = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Columns = columns;
        grid.ColumnSpacing = 30;
        grid.Spacing = 26;
        grid.PaddingTop = 20;
        grid.PaddingBottom = 60;
        var scroll = viewport.AddComponent<ScrollRect>();
        // The scroll moves the content's rectangle within the viewport, whose mask cuts off what
        // lies outside.
        scroll.Content = crt;
        scroll.Viewport = viewport.Rt();
        scroll.Vertical = true;
        return (content.Transform, scroll);
    }
}
