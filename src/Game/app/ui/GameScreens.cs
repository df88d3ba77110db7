/*
 * Builds the object tree of a game screen in code: Build makes the canvas root and the view, then
 * calls one helper per layer and stores what each returns in the view's fields. Layers are
 * siblings under the root, and a later one is drawn over an earlier one, so the order of the calls
 * is the stacking order. Most helpers end by switching their layer off, to be shown when needed;
 * the HUD stays on. Buttons reach the view, the HUD or a panel through ClickBinding, by method
 * name, and many also get keys through KeyShortcut.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The templates of the two game screens: HUD, touch panels, tutorials, countdown, end panel and fade.</summary>
public static class GameScreens
{
    /// <summary>
    /// Gives the text in the language in force at the moment of the call, as a plain string. A
    /// label filled from it alone does not remember its key; those that must are also passed to
    /// AppScreens.Keyed with the same key.
    /// </summary>
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    /// <summary>
    /// T picks the view class, and the rest of the tree is the same for both kinds of run, so the
    /// HUD and the end panel carry the parts for levels and for the endless track side by side. The
    /// view must exist before the helpers that bind buttons to it are called.
    /// </summary>
    public static GameObject Build<T>(AppScreens.Set set, string name) where T : GameScreenView, new()
    {
        var root = UiKit.CanvasRoot(name + "Screen", 0);
        var view = AppScreens.Wire(root.AddComponent<T>(), set);
        // Only the endless view gets another scene name here; any other view keeps the one it
        // already has.
        if (view is EndlessGameScreenView) view.sceneName = "EndlessGameScene";

        view.hud = BuildHud(root.Transform);
        (view.touchPanelA, view.touchPanelB, view.touchPanelC) = TouchPanels.Build(root.Transform);
        // The content given here is only a first text: ControlsText, attached below, writes it
        // again each time the card is enabled. Until the pointer has steered it uses
        // text.tuto.inputs.keys, afterwards the card's own key, so a change of wording belongs in
        // those texts. The attachment finds the label by the names Card and Content set in
        // BuildTuto; if either is renamed, Attach gets null and returns without a word.
        view.inputsTutoPanelA = BuildTuto(root.Transform, "InputsTutoA", L("text.tuto.inputs.title"), L("text.tuto.inputs.swipe"));
        view.inputsTutoPanelB = BuildTuto(root.Transform, "InputsTutoB", L("text.tuto.inputs.title"), L("text.tuto.inputs.buttons"));
        view.inputsTutoPanelC = BuildTuto(root.Transform, "InputsTutoC", L("text.tuto.inputs.title"), L("text.tuto.inputs.buttons"));
        // The how-to-play names the keys the player has chosen.
        foreach (var (tuto, key) in new[] { (view.inputsTutoPanelA, "text.tuto.inputs.swipe"), (view.inputsTutoPanelB, "text.tuto.inputs.buttons"), (view.inputsTutoPanelC, "text.tuto.inputs.buttons") })
            ControlsText.Attach(tuto.Transform.Find("Card")?.Find("Content")?.GameObject.GetComponent<Text>(), key, "text.tuto.inputs.keys");
        view.countdown = BuildCountdown(root.Transform);
        view.worldCard = WorldTitleCard.Build(root.Transform);
        view.pausePanel = BuildPausePanel(root.Transform, view);
        view.endGamePanel = BuildEndPanel(root.Transform, view);
        view.replayBar = BuildReplayBar(root.Transform, view);
        // Over the end panel: it opens together with it, after the first failed run.
        view.dieTutoPanel = BuildTuto(root.Transform, "DieTuto", L("text.tuto.die.title"), L("text.tuto.die"));
        // Added last so that the fade lies over every other layer, the die tutorial included.
        view.fadeObject = BuildFade(root.Transform);
        return root;
    }

    /// <summary>
    /// Builds the HUD for both kinds of run: stars, level number and progress bar for a level,
    /// score and best for the endless track. The GameHUD component receives the objects to switch
    /// and the labels to write, so it never has to search for them by name.
    /// </summary>
    private static GameHUD BuildHud(Transform root)
    {
        var go = UiKit.Node("HUD", root);
        go.Rt().Stretch();
        var hud = go.AddComponent<GameHUD>();
        var stars = UiKit.Panel(go.Transform, "Stars", new Color(1, 1, 1, 0.85f), 60, shadow: true);
        stars.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(330, 130), new Vector2(0, -110));
        for (var i = 0; i < 2; i++)
        {
            // The faint slots sit at (0 - 0.5) * 120 = -60 and (1 - 0.5) * 120 = 60, the same
            // places as the two stars made next. A star that is switched on covers its slot, so
            // the two sets of numbers must change together.
            var slot = UiKit.StarGlyph(stars.Transform, "Slot" + i, 96, new Vector2((i - 0.5f) * 120, 0), new Vector2(0.5f, 0.5f), false);
            slot.Color = new Color(0.42f, 0.39f, 0.71f, 0.3f);
        }
        var star1 = UiKit.StarGlyph(stars.Transform, "Star1", 96, new Vector2(-60, 0), new Vector2(0.5f, 0.5f));
        var star2 = UiKit.StarGlyph(stars.Transform, "Star2", 96, new Vector2(60, 0), new Vector2(0.5f, 0.5f));
        hud.Stars = stars.GameObject;
        // StarGlyph returns a part inside the star's object, so the parent is what gets stored and
        // switched; hiding the returned part alone would leave the rest of the star showing.
        hud.Star1 = star1.Transform.Parent!.GameObject;
        hud.Star2 = star2.Transform.Parent!.GameObject;
        hud.Star1.SetActive(false);
        hud.Star2.SetActive(false);

        // The level's number at the top left, the way to the finish under the stars.
        var number = UiKit.Label(go.Transform, "LevelNumber", L("text.hud.level"), 56, Color.White, true, TextAnchor.MiddleLeft, shadow: true);
        number.GameObject.Rt().Place(new Vector2(0f, 1f), new Vector2(320, 110), new Vector2(50, -120));
        AppScreens.Keyed(number, "text.hud.level");
        hud.LevelNumberText = number;
        var track = UiKit.Panel(go.Transform, "Progress", new Color(1, 1, 1, 0.45f), 18, shadow: true);
        track.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(620, 36), new Vector2(0, -210));
        var fill = UiKit.Panel(track.Transform, "Fill", UiKit.Green, 13);
        // The bar grows by FillAmount, from 0 for empty to 1 for full, and not by changing its
        // size, so the rounded panel keeps its layout. The margin of 5 leaves 610 by 26 inside the
        // 620 by 36 track, and 13 is half of that height.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.GameObject.Rt().Stretch(5, 5, 5, 5);
        var goal = UiKit.Panel(track.Transform, "Goal", UiKit.Gold, 28, shadow: true);
        goal.OutlineColor = Color.White;
        goal.OutlineWidth = 5f;
        // Anchored to the right end of the track, where the fill arrives at 1. At 56 it stands 20
        // taller than the 36 high track.
        goal.GameObject.Rt().Place(new Vector2(1f, 0.5f), new Vector2(56, 56), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        hud.ProgressBar = track.GameObject;
        hud.ProgressFill = fill;

        var endless = UiKit.Panel(go.Transform, "InfiniteLevelHUD", new Color(1, 1, 1, 0.85f), 60, shadow: true);
        endless.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(420, 170), new Vector2(0, -120));
        // The score starts as a bare placeholder without a localization key, as it is only a
        // number.
        var score = UiKit.Label(endless.Transform, "Score", "{0}", 92, UiKit.Ink, true);
        score.GameObject.Rt().Stretch(0, 50, 0, 0);
        hud.InfiniteScoreText = score;
        var bestLine = AppScreens.Keyed(UiKit.Label(endless.Transform, "Best", L("text.hud.best"), 38, UiKit.SoftInk, true), "text.hud.best");
        bestLine.GameObject.Rt().Stretch(0, 10, 0, 110);
        hud.InfiniteBestText = bestLine;
        hud.InfiniteLevelHUD = endless.GameObject;
        endless.GameObject.SetActive(false);

        // How far the runner is ahead of (or behind) the ghost of its best run; shown while a ghost races.
        var gap = UiKit.Panel(go.Transform, "GhostGap", new Color(1, 1, 1, 0.7f), 32, shadow: false);
        // Under the way to the finish, not over it.
        gap.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(560, 64), new Vector2(0, -290));
        hud.GhostGapText = UiKit.Label(gap.Transform, "Text", "", 40, UiKit.Ink, true);
        hud.GhostGap = gap.GameObject;
        gap.GameObject.SetActive(false);
        var pause = UiKit.RoundButton(go.Transform, "PauseButton", "II", UiKit.Purple, UiKit.PurpleShade, 130, new Vector2(-100, -110), new Vector2(1, 1), 56);
        // Goes to the HUD and not to the screen's view. The nameof follows a rename, but
        // ClickBinding looks for a method without parameters: giving OnClickPause a parameter
        // would still compile here, and then only log an error and leave the button dead.
        ClickBinding.Bind(pause.GameObject, hud, nameof(GameHUD.OnClickPause));
        hud.PauseButton = pause.GameObject;
        // In a run the arrow keys steer; the pause has its own key.
        pause.Navigable = false;
        // Left active: the HUD hears the game manager's start from its creation on; the screen hides it on entry.
        return hud;
    }

    /// <summary>
    /// Makes one how-to-play card, hidden, with a button that calls Skip on its own TutoPanel, so
    /// the card needs no reference to the screen's view. The title and content arrive already
    /// localized. The object names Card and Content are relied on by Build when it attaches
    /// ControlsText.
    /// </summary>
    private static TutoPanel BuildTuto(Transform root, string name, string title, string content)
    {
        var go = UiKit.Node(name, root);
        go.Rt().Stretch();
        var tuto = go.AddComponent<TutoPanel>();
        var dim = UiKit.Panel(go.Transform, "Dim", new Color(0.08f, 0.05f, 0.25f, 0.35f));
        // Negative margins push the dim 200 units past each edge of its parent, so its border
        // stays out of sight. The other dims and the fade do the same.
        dim.GameObject.Rt().Stretch(-200, -200, -200, -200);
        var card = UiKit.Panel(go.Transform, "Card", UiKit.Card, 64, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 760), new Vector2(0, 120));
        var t = UiKit.Label(card.Transform, "Title", title, 74, UiKit.Purple, true);
        t.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(820, 140), new Vector2(0, -100));
        var c = UiKit.Label(card.Transform, "Content", content, 52, UiKit.Ink, false);
        c.Wrap = true;
        c.GameObject.Rt().Stretch(60, 220, 60, 190);
        var ok = UiKit.BigButton(card.Transform, "OkButton", L("text.tuto.got_it"), UiKit.Green, UiKit.GreenShade, new Vector2(480, 150), new Vector2(0, 120), new Vector2(0.5f, 0f), 60);
        ClickBinding.Bind(ok.GameObject, tuto, nameof(TutoPanel.Skip));
        KeyShortcut.Add(ok, Key.Enter, Key.Space);
        go.SetActive(false);
        return tuto;
    }

    /// <summary>
    /// Makes the get-ready label with a bar under it, hidden until the countdown is wanted. The
    /// ActivationTimer sits on the outer object and is given the bar's transform to drive, so label
    /// and track stay untouched while the bar changes.
    /// </summary>
    private static ActivationTimer BuildCountdown(Transform root)
    {
        var go = UiKit.Node("Countdown", root);
        go.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(640, 200), new Vector2(0, 420));
        var timer = go.AddComponent<ActivationTimer>();
        var label = UiKit.Label(go.Transform, "Ready", L("text.game.get_ready"), 90, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        label.GameObject.Rt().Stretch(0, 70, 0, 0);
        var track = UiKit.Panel(go.Transform, "Track", new Color(1, 1, 1, 0.45f), 26);
        track.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(560, 52), new Vector2(0, 20), new Vector2(0.5f, 0f));
        var bar = UiKit.Panel(track.Transform, "Bar", UiKit.Orange, 20);
        var brt = bar.GameObject.Rt();
        // Anchors stretch the bar over the 560 by 52 track; the size of -12 makes it 548 by 40 and
        // the shift of 6 sets an equal margin on both sides. The pivot on the left edge keeps that
        // edge still when the bar is scaled: at half width it runs from 6 to 280. A centred pivot
        // would make it shrink from both ends.
        brt.AnchorMin = new Vector2(0, 0); brt.AnchorMax = new Vector2(1, 1); brt.Pivot = new Vector2(0, 0.5f);
        brt.SizeDelta = new Vector2(-12, -12); brt.AnchoredPosition = new Vector2(6, 0);
        timer.targetTransform = bar.Transform;
        go.SetActive(false);
        return timer;
    }

    /// <summary>
    /// Makes the pause panel, hidden, with its buttons bound to the view. It must stay a direct
    /// child of the screen's root, because CoversPanelsBelow looks for the how-to-play cards under
    /// its parent.
    /// </summary>
    private static GameObject BuildPausePanel(Transform root, GameScreenView view)
    {
        var go = UiKit.Node("PausePanel", root);
        go.Rt().Stretch();
        var dim = UiKit.Panel(go.Transform, "Dim", UiKit.Dim);
        dim.GameObject.Rt().Stretch(-200, -200, -200, -200);
        var card = UiKit.Panel(go.Transform, "Card", UiKit.Card, 72, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(860, 760), new Vector2(0, 60));
        var pop = card.GameObject.AddComponent<ScreenTransition>();
        pop.Kind = TransitionKind.Scale | TransitionKind.Fade;
        pop.ScaleFrom = 0.8f;
        pop.Duration = 0.22f;
        pop.EaseIn = EaseType.OutBack;
        // Activating the panel is enough to start the pop, so no code has to play it on each
        // pause.
        pop.PlayOnEnable = true;
        var title = AppScreens.Keyed(UiKit.Label(card.Transform, "Title", L("text.pause.title"), 96, UiKit.Purple, true), "text.pause.title");
        title.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(800, 150), new Vector2(0, -120));
        var resume = AppScreens.Keyed(UiKit.BigButton(card.Transform, "ResumeButton", L("text.pause.resume"), UiKit.Green, UiKit.GreenShade, new Vector2(600, 170), new Vector2(0, -370), new Vector2(0.5f, 1f), 72), "text.pause.resume");
        ClickBinding.Bind(resume.GameObject, view, nameof(GameScreenView.Resume));
        KeyShortcut.Add(resume, Key.Enter, Key.Space);
        var home = UiKit.RoundButton(card.Transform, "HomeButton", "\u2302", UiKit.Teal, UiKit.TealShade, 170, new Vector2(-220, 135), new Vector2(0.5f, 0f), 96);
        ClickBinding.Bind(home.GameObject, view, nameof(GameScreenView.OnPauseHome));
        KeyShortcut.Add(home, Key.H);
        // Practice from a row already reached (a level only; the endless track has no rows to come back to).
        var practice = UiKit.RoundButton(card.Transform, "PracticeButton", "\u2691", UiKit.Purple, UiKit.PurpleShade, 170, new Vector2(0, 135), new Vector2(0.5f, 0f), 90);
        ClickBinding.Bind(practice.GameObject, view, nameof(GameScreenView.OnPausePractice));
        KeyShortcut.Add(practice, Key.T);
        // The view keeps this button so that it can be shown or hidden by the kind of run.
        view.practiceButton = practice.GameObject;
        var restart = UiKit.RoundButton(card.Transform, "RestartButton", "\u21BB", UiKit.Orange, UiKit.OrangeShade, 170, new Vector2(220, 135), new Vector2(0.5f, 0f), 96);
        ClickBinding.Bind(restart.GameObject, view, nameof(GameScreenView.OnRestart));
        KeyShortcut.Add(restart, Key.R);
        // Reacts to the panel being switched on and off, so opening and closing it must go through
        // SetActive on this object. It searches again each time, so it also finds the die
        // tutorial, which Build adds after this panel.
        go.AddComponent<CoversPanelsBelow>();
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes one end panel for all outcomes. The win, fail and endless parts fill the same card and
    /// lie over each other, so EndGamePanel holds a reference to each to choose between them; lines
    /// and buttons that several outcomes share hang on the card itself. What must not take part in
    /// the card's pop hangs on the outer object instead.
    /// </summary>
    private static EndGamePanel BuildEndPanel(Transform root, GameScreenView view)
    {
        var go = UiKit.Node("EndGamePanel", root);
        go.Rt().Stretch();
        var panel = go.AddComponent<EndGamePanel>();
        var dim = UiKit.Panel(go.Transform, "Dim", UiKit.Dim);
        dim.GameObject.Rt().Stretch(-200, -200, -200, -200);
        var dimFade = dim.GameObject.AddComponent<ScreenTransition>();
        dimFade.Kind = TransitionKind.Fade;
        dimFade.Duration = 0.3f;
        // The transitions of the dim and the card are handed to the panel, which can then time
        // them separately, where the pause panel's pop starts by itself.
        panel.dimTransition = dimFade;
        var card = UiKit.Panel(go.Transform, "Card", UiKit.Card, 72, shadow: true);
        // Tall enough that the day's goals sit between the run's lines and the buttons under them.
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1290), new Vector2(0, 35));
        var pop = card.GameObject.AddComponent<ScreenTransition>();
        pop.Kind = TransitionKind.Scale | TransitionKind.Fade;
        pop.ScaleFrom = 0.6f;
        pop.Duration = 0.4f;
        pop.EaseIn = EaseType.OutBack;
        panel.cardTransition = pop;

        // Level won: title and three stars.
        var win = UiKit.Node("WinPanel", card.Transform);
        win.Rt().Stretch();
        var winTitle = UiKit.Label(win.Transform, "Title", L("text.end.level_complete"), 96, UiKit.Green, true);
        winTitle.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 150), new Vector2(0, -100));
        for (var i = 0; i < 3; i++)
        {
            // Gives x of -220, 0 and 220, with the middle star 30 higher and 230 in size against
            // 190. Slot and star use the same position and size, and the star comes later so that
            // it covers its slot when lit.
            var pos = new Vector2((i - 1) * 220, i == 1 ? -250 : -280);
            var slot = UiKit.StarGlyph(win.Transform, "Slot" + i, i == 1 ? 230 : 190, pos, new Vector2(0.5f, 1f), false);
            slot.Color = new Color(0.42f, 0.39f, 0.71f, 0.22f);
            var star = UiKit.StarGlyph(win.Transform, "Star" + i, i == 1 ? 230 : 190, pos, new Vector2(0.5f, 1f));
            var starObject = star.Transform.Parent!.GameObject;
            // Each star pops in as it is lit.
            var starPop = starObject.AddComponent<ScreenTransition>();
            starPop.Kind = TransitionKind.Scale;
            starPop.ScaleFrom = 0.2f;
            starPop.Duration = 0.3f;
            starPop.EaseIn = EaseType.OutBack;
            starPop.PlayOnEnable = true;
            // Stored from left to right by index, so the panel's array must already have room for
            // three. The pop plays on enable: a star has to be off before it is lit, or it will
            // not pop.
            panel.stars[i] = starObject;
        }
        var soon = UiKit.Label(win.Transform, "NewLevelsDisclaimer", L("text.end.new_levels_soon"), 46, UiKit.SoftInk, true);
        soon.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(860, 110), new Vector2(0, 285));
        panel.newLevelsDisclaimer = soon.GameObject;

        // Level failed.
        var fail = UiKit.Node("FailPanel", card.Transform);
        fail.Rt().Stretch();
        var failTitle = UiKit.Label(fail.Transform, "Title", L("text.end.level_failed"), 96, UiKit.Pink, true);
        failTitle.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 150), new Vector2(0, -100));
        var failText = UiKit.Label(fail.Transform, "Content", L("text.end.fail_content"), 56, UiKit.Ink, true);
        failText.Wrap = true;
        failText.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(820, 200), new Vector2(0, -265));
        panel.failReasonText = failText;
        panel.failPanel = fail;

        // How stars are earned, under the stars of a won level and under the reason of a failed one.
        var rule = UiKit.Label(card.Transform, "StarsRule", L("text.end.stars_rule"), 40, UiKit.SoftInk, false);
        rule.Wrap = true;
        rule.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(820, 100), new Vector2(0, -470));
        panel.starsRule = rule.GameObject;
        panel.winPanel = win;

        // The run in figures (time, best time, gems), then what it earned or the next goal of the day.
        var runLine = UiKit.Label(card.Transform, "RunLine", "", 44, UiKit.Ink, true);
        // The lines are stacked by hand: the rule at -470 is 100 high, this one at -572 is 66 and
        // the goals at -645 are 112. Making one taller means moving those below it, and the
        // buttons are counted from the card's foot instead.
        runLine.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(860, 66), new Vector2(0, -572));
        runLine.Wrap = false;
        panel.runLine = runLine;
        var goalLine = UiKit.Label(card.Transform, "GoalLine", "", 40, UiKit.Purple, true);
        // Two lines (the day's count, then the next goal): on one, a long goal shrank the whole line out of reading.
        goalLine.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(860, 112), new Vector2(0, -645));
        goalLine.Wrap = true;
        panel.goalLine = goalLine;
        // A new achievement or look pops in (calm motion leaves it still).
        var unlockPop = goalLine.GameObject.AddComponent<ScreenTransition>();
        unlockPop.Kind = TransitionKind.Scale;
        unlockPop.ScaleFrom = 0.5f;
        unlockPop.Duration = 0.45f;
        unlockPop.EaseIn = EaseType.OutBack;
        panel.unlockPop = unlockPop;

        // Endless: score, best and the revive offer.
        var endless = UiKit.Node("EndlessPanel", card.Transform);
        endless.Rt().Stretch();
        var eTitle = UiKit.Label(endless.Transform, "Title", L("text.end.endless.title"), 84, UiKit.Purple, true);
        eTitle.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 140), new Vector2(0, -110));
        // Holds only the placeholder, like the score in the HUD, while the best score under it has
        // a localized text around its number.
        var score = UiKit.Label(endless.Transform, "Score", "{0}", 190, UiKit.Ink, true);
        score.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 220), new Vector2(0, -230));
        panel.endlessScoreText = score;
        var best = UiKit.Label(endless.Transform, "Best", L("text.end.endless.best"), 52, UiKit.SoftInk, true);
        best.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 80), new Vector2(0, -425));
        panel.endlessBestScoreText = best;
        var eReason = UiKit.Label(endless.Transform, "Reason", "", 44, UiKit.Pink, true);
        eReason.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 80), new Vector2(0, -515));
        panel.endlessReasonText = eReason;
        var mark = UiKit.Panel(endless.Transform, "NewBest", UiKit.Gold, 40, shadow: true);
        mark.Rotation = 8;
        // In the card's corner, clear of the title and of long scores.
        mark.GameObject.Rt().Place(new Vector2(1f, 1f), new Vector2(340, 90), new Vector2(-30, -18));
        // One line that shrinks to fit: on two lines the longer languages crowd the title.
        var newBest = UiKit.Label(mark.Transform, "Text", L("text.end.endless.new_best"), 46, UiKit.Ink, true);
        newBest.Wrap = false;
        newBest.GameObject.Rt().Stretch(16, 4, 16, 4);
        panel.endlessBestScoreObject = mark.GameObject;
        var revive = UiKit.BigButton(endless.Transform, "ReviveButton", "\u25B6  " + L("text.end.revive"), UiKit.Purple, UiKit.PurpleShade, new Vector2(620, 130), new Vector2(0, 325), new Vector2(0.5f, 0f), 56);
        // Revive is handled by the end panel, while home, replay and next below go to the screen's
        // view.
        ClickBinding.Bind(revive.GameObject, panel, nameof(EndGamePanel.OnClickRevive));
        KeyShortcut.Add(revive, Key.V);
        panel.endlessReviveButton = revive.GameObject;
        panel.endlessPanel = endless;

        // Buttons shared by both kinds of run.
        var home = UiKit.RoundButton(card.Transform, "HomeButton", "\u2302", UiKit.Teal, UiKit.TealShade, 170, new Vector2(-110, 125), new Vector2(0.5f, 0f), 96);
        // The name is looked up on the view's actual class, and that search includes inherited
        // methods, so one declared in BaseScreenView is found. The pause panel's home and restart
        // buttons share the keys H and R but call other methods, OnPauseHome and OnRestart.
        ClickBinding.Bind(home.GameObject, view, nameof(BaseScreenView.ShowHomeScreen));
        KeyShortcut.Add(home, Key.H);
        var replay = UiKit.RoundButton(card.Transform, "ReplayButton", "\u21BB", UiKit.Orange, UiKit.OrangeShade, 170, new Vector2(110, 125), new Vector2(0.5f, 0f), 96);
        ClickBinding.Bind(replay.GameObject, view, nameof(GameScreenView.OnReplay));
        KeyShortcut.Add(replay, Key.R);
        // Where the focus starts when there is no next level to go to.
        replay.IsMainAction = true;
        var next = UiKit.BigButton(card.Transform, "NextButton", L("text.end.next_level"), UiKit.Green, UiKit.GreenShade, new Vector2(560, 160), new Vector2(0, 340), new Vector2(0.5f, 0f), 64);
        ClickBinding.Bind(next.GameObject, view, nameof(GameScreenView.OnPlayNextLevel));
        KeyShortcut.Add(next, Key.Enter, Key.N);
        panel.nextLevelButton = next.GameObject;

        // Above the card, while the progress cannot be stored: the player should not think this run is kept.
        var warning = UiKit.Panel(go.Transform, "SaveWarning", UiKit.Pink, 40, shadow: true);
        // Hangs beside the card, not in it, so it does not scale with the pop. Measured from the
        // centre, the card's top is at 35 + 645 = 680 and the warning's foot at 780 - 90 = 690; a
        // taller card would run into it.
        warning.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 180), new Vector2(0, 780));
        var warningText = UiKit.Label(warning.Transform, "Text", L("text.end.save_failed"), 46, Color.White, true);
        warningText.Wrap = true;
        warningText.GameObject.Rt().Stretch(30, 10, 30, 10);
        panel.saveWarning = warning.GameObject;
        // Switched off by itself, as are the two marks and the confetti, so that opening the end
        // panel does not bring it up along with the card.
        warning.GameObject.SetActive(false);

        // At the foot: a run played with assists says so, as it is kept off the boards.
        var assisted = UiKit.Panel(go.Transform, "AssistedMark", UiKit.Purple, 36, shadow: true);
        assisted.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 96), new Vector2(0, -775));
        AppScreens.Keyed(UiKit.Label(assisted.Transform, "Text", L("text.end.assisted"), 44, Color.White, true), "text.end.assisted").GameObject.Rt().Stretch(24, 6, 24, 6);
        panel.assistedMark = assisted.GameObject;
        assisted.GameObject.SetActive(false);
        var practice = UiKit.Panel(go.Transform, "PracticeMark", UiKit.Teal, 36, shadow: true);
        // Takes the same place and size as the assisted mark, so only one of the two can be read
        // at a time; this one, added later, would cover the other.
        practice.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 96), new Vector2(0, -775));
        AppScreens.Keyed(UiKit.Label(practice.Transform, "Text", L("text.end.practice"), 44, Color.White, true), "text.end.practice").GameObject.Rt().Stretch(24, 6, 24, 6);
        panel.practiceMark = practice.GameObject;
        practice.GameObject.SetActive(false);

        // Below the card: the run just played, watched again.
        var watch = UiKit.BigButton(go.Transform, "WatchReplayButton", "▶  " + L("text.end.watch_replay"), UiKit.Purple, UiKit.PurpleShade, new Vector2(620, 140), new Vector2(0, -705), null, 56);
        ClickBinding.Bind(watch.GameObject, view, nameof(GameScreenView.OnWatchReplay));
        KeyShortcut.Add(watch, Key.W);
        panel.watchReplayButton = watch.GameObject;
        // Over the card too: the shower falls in front of everything but takes no tap.
        var shower = UiKit.Node("Confetti", go.Transform);
        shower.Rt().Stretch();
        panel.confetti = shower.AddComponent<Confetti>();
        shower.SetActive(false);
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes the controls shown while a run is watched again, hidden at first. Speed is the bar's
    /// own business and is bound to it; leaving changes what the screen shows and is bound to the
    /// view.
    /// </summary>
    private static ReplayBar BuildReplayBar(Transform root, GameScreenView view)
    {
        var go = UiKit.Node("ReplayBar", root);
        go.Rt().Stretch();
        var bar = go.AddComponent<ReplayBar>();
        var title = UiKit.Panel(go.Transform, "Title", new Color(0.16f, 0.13f, 0.35f, 0.75f), 40, shadow: false);
        title.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 330));
        UiKit.Label(title.Transform, "Text", "\u25B6  " + L("text.replay.title"), 56, Color.White, true);
        var speed = UiKit.RoundButton(go.Transform, "SpeedButton", "1×", UiKit.Teal, UiKit.TealShade, 170, new Vector2(-270, 150), new Vector2(0.5f, 0f), 64);
        ClickBinding.Bind(speed.GameObject, bar, nameof(ReplayBar.OnToggleSpeed));
        KeyShortcut.Add(speed, Key.Digit2, Key.F);
        // The glyph itself, not the shadow under it (which copies the glyph and comes first).
        bar.speedText = speed.Transform.Find("Glyph")!.GameObject.GetComponent<Text>();
        var leave = UiKit.BigButton(go.Transform, "LeaveButton", L("text.replay.leave"), UiKit.Pink, UiKit.PinkShade, new Vector2(380, 150), new Vector2(110, 150), new Vector2(0.5f, 0f), 60);
        ClickBinding.Bind(leave.GameObject, view, nameof(GameScreenView.OnLeaveReplay));
        KeyShortcut.Add(leave, Key.Escape);
        go.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Makes the cover for fades from a single panel. The FadeTransition sits on the very object
    /// that is switched off, so that object has to be activated before the fade can show.
    /// </summary>
    private static FadeTransition BuildFade(Transform root)
    {
        var img = UiKit.Panel(root, "Fade", UiKit.SkyBottom);
        img.GameObject.Rt().Stretch(-200, -200, -200, -200);
        var fade = img.GameObject.AddComponent<FadeTransition>();
        img.GameObject.SetActive(false);
        return fade;
    }
}
