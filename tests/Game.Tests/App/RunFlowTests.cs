namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class RunFlowTests
{
    private static GameScreenView WaitForRun(AppWorld app, string screen)
    {
        Assert.True(app.RunUntilScreen(screen), "screen " + screen + " did not come");
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        return app.View<GameScreenView>()!;
    }

    [Fact]
    public void A_level_from_the_list_ends_with_stars_then_replay_and_next_level_pass_the_right_level_name_and_back_leaves()
    {
        using var app = new AppWorld();
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowSelectLevelScreen();
        Assert.True(app.RunUntilScreen("SelectLevel"));
        var list = app.View<SelectLevelScreenView>()!;
        var levels = LevelManager.Instance!.Levels;
        Assert.Equal(levels.Count, list.Items.Count);
        Assert.False(list.Items[0].IsLocked);
        Assert.True(levels.Count < 2 || list.Items[1].IsLocked);
        list.Items[0].button!.Click();

        var game = WaitForRun(app, "Game");
        Assert.Equal(levels[0].Name, game.currentLevelName);
        Assert.Equal(levels[0].Name, GameManager.Instance!.LevelName);
        Assert.False(Camera.Main == null);
        // The game scene brings no event system of its own: the menus' one stays on, so the run's buttons work.
        Assert.True(Talvoro.Platform.Ui.EventSystem.Current is { IsActiveAndEnabled: true });
        // The run's height fog goes through the global fog controller, which lives in the game scene.
        Assert.NotNull(GlobalObjectFogController.Instance);
        Assert.Equal("GameScene", GlobalObjectFogController.Instance!.GameObject.Scene!.Name);
        Assert.True(RenderSettings.HeightFog);
        app.W.Input.Tap(Key.Escape); // the back key during a run does nothing
        app.W.Step(3);
        Assert.Equal("Game", app.Screen);

        GameManager.Instance.AddPoints(2);
        GameManager.Instance.LevelCompleted();
        var panel = game.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf && panel.StarsShown == 3, 5f), "the stars did not fill");
        Assert.True(panel.winPanel!.ActiveSelf);
        Assert.All(panel.stars, s => Assert.True(s!.ActiveSelf));
        Assert.Equal(3, UserManager.Instance.GetLevelScore(levels[0].Name));
        Assert.Equal(levels.Count > 1, panel.nextLevelButton!.ActiveSelf);
        Assert.Equal(levels.Count == 1, panel.newLevelsDisclaimer!.ActiveSelf);

        // Each leave of the game screen exits it once (a second exit would unload the scenes again).
        int exits = 0;
        void CountExits(LogMessage m) { if (m.Text == "GameScreenView - OnExit()") Interlocked.Increment(ref exits); }
        Log.MessageLogged += CountExits;
        game.OnReplay();
        var replay = WaitForRun(app, "Game");
        Log.MessageLogged -= CountExits;
        Assert.Equal(1, exits);
        Assert.Equal(levels[0].Name, replay.currentLevelName);
        Assert.Single(UnityScenes("GameScene"));

        if (levels.Count > 1)
        {
            GameManager.Instance!.LevelCompleted();
            Assert.True(app.RunUntil(() => replay.endGamePanel!.GameObject.ActiveSelf, 5f));
            exits = 0;
            Log.MessageLogged += CountExits;
            replay.OnPlayNextLevel();
            var next = WaitForRun(app, "Game");
            Log.MessageLogged -= CountExits;
            Assert.Equal(1, exits);
            Assert.Equal(levels[1].Name, next.currentLevelName);
            Assert.True(app.AdsClosed == 0, "a new player's first session shows no interstitial in its first levels");
            replay = next;
        }

        // A death: no win panel; the first failure shows its tutorial once.
        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => replay.endGamePanel!.GameObject.ActiveSelf, 5f));
        Assert.False(replay.endGamePanel!.winPanel!.ActiveSelf);
        Assert.True(replay.dieTutoPanel!.GameObject.ActiveSelf);
        // Drawn after (over) the end panel, or the player never sees it.
        Assert.True(replay.dieTutoPanel.Transform.GetSiblingIndex() > replay.endGamePanel.Transform.GetSiblingIndex());
        Assert.Equal(1, Preferences.GetInt("tuto_die"));

        // After the end the back key leaves the run: the level scene and the game scene go, the menu camera comes back.
        app.W.Input.Tap(Key.Escape);
        Assert.True(app.RunUntil(() => app.Screen != "Game", 5f));
        Assert.True(app.RunUntil(() => !SceneManager.IsLoaded("GameScene"), 5f));
        Assert.NotNull(Camera.Main);
    }

    private static IEnumerable<Scene> UnityScenes(string name) => SceneManager.LoadedScenes.Where(s => s.Name == name);

    [Fact]
    public void The_input_tutorial_pauses_the_first_run_once_and_restores_the_speed_a_second_after_it_closes()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var levels = LevelManager.Instance!.Levels;
        app.View<HomeScreenView>()!.ShowGameScreen(levels[0].Name);
        var game = WaitForRun(app, "Game");
        var player = GameManager.Instance!.Player!;
        var saved = player.MoveSpeed;
        Assert.True(saved > 0f);
        Assert.True(app.RunUntil(() => game.InputsTutoPanel!.GameObject.ActiveSelf, 20f), "the input tutorial did not come");
        // The runner takes the hold in its next step.
        app.W.Step();
        Assert.Equal(0f, player.MoveSpeed);
        Assert.Equal(1, Preferences.GetInt("tuto_inputs"));
        Assert.Contains("tuto_inputs_show", app.Tracker.EventNames);
        game.InputsTutoPanel!.Skip();
        app.W.Engine.Simulate(0.5f);
        Assert.Equal(0f, player.MoveSpeed);
        app.W.Engine.Simulate(0.6f);
        Assert.Equal(saved, player.MoveSpeed);
        Assert.Contains("tuto_inputs_complete", app.Tracker.EventNames);

        player.Die();
        app.W.Step(3);
        game.OnReplay();
        var again = WaitForRun(app, "Game");
        app.W.Engine.Simulate(5f);
        Assert.False(again.InputsTutoPanel!.GameObject.ActiveSelf);
    }
}
