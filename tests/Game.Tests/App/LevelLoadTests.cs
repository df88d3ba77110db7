/*
 * Checks two ways a run can be cut short at loading: a level whose scene doesn't exist, and an
 * Escape pressed in the first frames. Both tests start the app to the home screen, ask for a level
 * through HomeScreenView and wait for Home to return. They then look at what stays behind in
 * shared state, such as the loaded scenes and the attempt count.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class LevelLoadTests
{
    [Fact]
    public void A_level_with_no_scene_is_an_error_line_and_back_home_with_no_attempt_counted()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var errors = new List<string>();
        // MessageLogged is static and may be raised off the test's thread, so the list is locked
        // here and again when it is read.
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) lock (errors) errors.Add(m.Text); }
        Log.MessageLogged += OnLog;
        try
        {
            app.View<HomeScreenView>()!.ShowGameScreen("nosuch");
            Assert.True(app.RunUntilScreen("Game"));
            Assert.True(app.RunUntilScreen("Home", 10f), "a level that cannot load should go back home; screen=" + app.Screen);
        }
        finally { Log.MessageLogged -= OnLog; }
        lock (errors) Assert.Contains(errors, e => e.StartsWith("GameManager - LoadLevel() level nosuch could not be loaded"));
        Assert.Equal(0, UserManager.Instance.GetTotalNbAttempts());
        // Home can show before the scene is gone, so the unloading gets its own wait.
        Assert.True(app.RunUntil(() => !SceneManager.IsLoaded("GameScene"), 5f), "the game scene stayed");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Leaving_a_level_in_its_first_frames_leaves_no_level_scene_behind(int frames)
    {
        using var app = new AppWorld();
        app.StartToHome();
        var level = LevelManager.Instance!.Levels[0].Name;
        app.View<HomeScreenView>()!.ShowGameScreen(level);
        Assert.True(app.RunUntil(() => GameManager.Instance != null));
        // Fixes the starting point: the manager exists but its level isn't loaded, so the frames
        // stepped next span the load.
        Assert.False(SceneManager.IsLoaded(level));
        // The level's load is asked for in the manager's first frames; leave before, during and after it.
        app.W.Step(frames);
        app.W.Input.Tap(Key.Escape);
        Assert.True(app.RunUntilScreen("Home", 10f), "screen=" + app.Screen);
        app.W.Step(10);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == level || s.Name == "GameScene");
    }
}
