/*
 * Drives the app headless to check that the on-screen buttons and the how-to-play text change once
 * a pointer has steered a run. Run opens a level and hands back its view, Alpha reads how visible
 * the touch panel is, and Click makes a full press and release. What PointerSteering remembers
 * outlasts a run, so the order of keys, pause click and track press matters, and the class belongs
 * to the ProcessWide collection.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class TouchPanelGateTests
{
    private static GameScreenView Run(AppWorld app, string level)
    {
        app.View<HomeScreenView>()!.ShowGameScreen(level);
        // A started run could still be that of another level, so the level name and an enabled
        // touch panel are waited for as well.
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } gm && gm.LevelName == level && app.View<GameScreenView>()?.TouchPanel is { IsActiveAndEnabled: true }, 30f), "the run did not start");
        return app.View<GameScreenView>()!;
    }

    private static float Alpha(GameScreenView game) => CanvasGroup.AlphaOf(game.TouchPanel!.GameObject);

    private static void Click(AppWorld app, Vector2 at)
    {
        // Steps between press and release let the game see the button held; without them both
        // could fall into the same step.
        app.W.Input.MouseDown(at);
        app.W.Step(2);
        app.W.Input.MouseUp(at);
        app.W.Step(2);
    }

    [Fact]
    public void The_how_to_play_names_keys_until_the_mouse_steers_then_speaks_of_swipes()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var l = Talvoro.Localization.LocalizationManager.Instance;
        var keys = Controls.Actions.Select(a => (object?)Controls.KeyLabel(Controls.KeyOf(a))).ToArray();
        var go = new GameObject("Tuto");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        ControlsText.Attach(text, "text.tuto.inputs.swipe", "text.tuto.inputs.keys");
        go.SetActive(true);
        Assert.Equal(l.Localize("text.tuto.inputs.keys", keys), text.Content);
        // A brace left in the text would mean a placeholder that got no key label.
        Assert.DoesNotContain("{", text.Content);
        // Nothing touches the text object here: the steering report alone has to switch the
        // wording.
        PointerSteering.Steered(byTouch: false);
        Assert.Equal(l.Localize("text.tuto.inputs.swipe", keys), text.Content);
    }

    [Fact]
    public void The_buttons_wait_until_the_mouse_steers_a_run_and_stay_after()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var game = Run(app, "level01");
        Assert.Equal(0f, Alpha(game));
        // Keys steer: still no buttons.
        app.W.Input.Tap(Key.Left);
        app.W.Step(3);
        Assert.Equal(0f, Alpha(game));
        // A click on the pause button is not steering.
        var pause = game.hud!.PauseButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Click(app, pause);
        Assert.False(PointerSteering.HasSteered);
        game.Resume();
        // Resuming takes a while of its own, so both flags must be down before the buttons are
        // checked again.
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsPaused: false, IsResuming: false }, 10f));
        Assert.Equal(0f, Alpha(game));

        // A press on the track: the buttons show, the how-to-play speaks of swipes.
        Click(app, new Vector2(Screen.Width / 2f, Screen.Height * 0.4f));
        Assert.True(PointerSteering.HasSteered);
        Assert.False(PointerSteering.TouchSeen);
        Assert.Equal(1f, Alpha(game));

        // The next run shows them from the start.
        game.OnPauseHome();
        Assert.True(app.RunUntilScreen("Home"));
        Assert.Equal(1f, Alpha(Run(app, "level02")));
    }
}
