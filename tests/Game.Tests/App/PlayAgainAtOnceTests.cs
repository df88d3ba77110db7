namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class PlayAgainAtOnceTests
{
    /// <summary>
    /// Home from the end panel and Play straight away, before the last run's scene has gone: the new run is the new
    /// runner's, so its death ends it and brings its end panel.
    /// </summary>
    [Fact]
    public void A_run_started_at_once_after_home_from_the_end_panel_ends_at_its_own_runners_death()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        Preferences.SetInt("tuto_die", 1);
        app.StartToHome();
        for (var round = 0; round < 2; round++)
        {
            app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
            Assert.True(app.RunUntilScreen("Game"));
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start in round " + round);
            Assert.False(GameManager.Instance!.Player!.IsDead, "the run took a dead runner in round " + round);
            GameManager.Instance.Player.Die();
            var panel = app.View<GameScreenView>()!.endGamePanel!;
            Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 10f), "no end panel in round " + round);
            app.View<GameScreenView>()!.ShowHomeScreen();
            Assert.True(app.RunUntilScreen("Home"));
        }
    }
}
