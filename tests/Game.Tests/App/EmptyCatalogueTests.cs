/*
 * Checks what the app does when the level catalogue names no level, and that Play is offered when
 * it does. The empty case copies the real content folder into the test's data directory,
 * overwrites the catalogue there and points the static LevelCatalogue.ContentRoot at the copy
 * before the app scene starts. It then looks for the logged error and tries to start a game by key
 * and by direct call.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class EmptyCatalogueTests
{
    /// <summary>
    /// Creates the whole directory tree first, since File.Copy does not create missing folders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case holds a comment, an empty line and a line of blanks, none of which may count
    /// as a level.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("# levels in play order\n\n   \n")]
    public void An_empty_catalogue_is_said_and_the_home_screen_offers_no_play(string catalogue)
    {
        var previous = LevelCatalogue.ContentRoot;
        var errors = new List<string>();
        // The list is locked here and at the check, so a message logged from another thread cannot
        // change it while it is being read.
        void Watch(LogMessage m) { if (m.Level == LogLevel.Error) lock (errors) errors.Add(m.Text); }
        Log.MessageLogged += Watch;
        try
        {
            // The scene is not started yet, so the content root can be replaced before anything
            // loads the catalogue from it.
            using var app = new AppWorld(start: false);
            var root = Path.Combine(app.W.DataDir, "content");
            CopyFolder(previous, root);
            File.WriteAllText(Path.Combine(root, "levels", LevelCatalogue.CatalogueFile), catalogue);
            LevelCatalogue.ContentRoot = root;
            AppScene.Start();
            app.StartToHome();

            Assert.Empty(LevelManager.Instance!.Levels);
            lock (errors) Assert.Contains(errors, e => e.StartsWith("LevelCatalogue - Load() ", StringComparison.Ordinal) && e.Contains("lists no playable level", StringComparison.Ordinal));
            var home = app.View<HomeScreenView>()!;
            Assert.False(home.buttonPlay!.GameObject.ActiveInHierarchy);
            // Hiding the button is not enough: the Enter shortcut and the click handler itself
            // must also leave the player on the home screen.
            app.W.Input.Tap(Key.Enter);
            app.W.Step(5);
            home.OnClickPlay();
            app.W.Step(5);
            Assert.Equal("Home", app.Screen);
        }
        finally
        {
            // Both are process-wide and would leak into later tests if an assertion failed before
            // they were restored.
            Log.MessageLogged -= Watch;
            LevelCatalogue.ContentRoot = previous;
        }
    }

    [Fact]
    public void With_levels_the_home_screen_offers_play()
    {
        using var app = new AppWorld();
        app.StartToHome();
        Assert.True(app.View<HomeScreenView>()!.buttonPlay!.GameObject.ActiveInHierarchy);
    }
}
