/*
 * Checks the life of scenes: registering a builder under a name, loading, unloading and what
 * remains afterwards. Asynchronous requests for a registered scene are carried out by a later
 * Step, and the returned operation's IsDone and Failed, or the unload callback, report the
 * outcome. Builders make objects with a plain constructor call; these go with the scene when it is
 * unloaded, unless they were marked to be kept.
 */
namespace Talvoro.Platform.Tests;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, as the test has no hold on the markers the builder makes. It outlives a test, so
        /// it is zeroed before use.
        /// </summary>
        public static int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Additive_load_finishes_on_a_later_frame_and_unload_calls_back()
    {
        using var w = new TestWorld();
        Marker.Awakes = 0;
        SceneManager.Register("Level", s => { new GameObject("a").AddComponent<Marker>(); new GameObject("b").AddComponent<Marker>(); });
        var loadedNotices = new List<string>();
        SceneManager.SceneLoaded += s => loadedNotices.Add(s.Name);
        var op = SceneManager.LoadSceneAsync("Level");
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Level"));
        w.Step();
        Assert.True(op.IsDone);
        Assert.True(SceneManager.IsLoaded("Level"));
        Assert.Equal(2, Marker.Awakes);
        Assert.Equal(new[] { "Level" }, loadedNotices);

        var kept = new GameObject("kept");
        kept.Transform.SetParent(null);
        SceneManager.GetSceneByName("Level")!.RootObjects[0].Name = "first";
        var done = false;
        SceneManager.UnloadSceneAsync("Level", () => done = true);
        Assert.False(done);
        w.Step();
        Assert.True(done);
        Assert.False(SceneManager.IsLoaded("Level"));
        Assert.Empty(GameObject.FindObjectsOfType<Marker>(includeInactive: true));

        // A name that was not registered is answered at once, without a Step: the load is done and
        // failed, and the unload still calls back.
        var unknown = SceneManager.LoadSceneAsync("Nope");
        Assert.True(unknown.IsDone && unknown.Failed);
        var called = false;
        SceneManager.UnloadSceneAsync("Nope", () => called = true);
        Assert.True(called);
    }

    [Fact]
    public void Kept_objects_survive_the_unload_of_their_scene()
    {
        using var w = new TestWorld();
        GameObject? keeper = null;
        // The scene's builder makes both objects the same way, so the difference after the unload
        // comes from DontDestroyOnLoad alone.
        SceneManager.Register("Menu", s => { keeper = new GameObject("driver"); GameObject.DontDestroyOnLoad(keeper); new GameObject("plain"); });
        SceneManager.LoadScene("Menu");
        SceneManager.UnloadSceneAsync("Menu");
        w.Step();
        Assert.True(keeper!.IsAlive);
        Assert.Null(GameObject.Find("plain"));
        Assert.Same(keeper, GameObject.Find("driver"));
    }
}

public class SceneUnloadOrderTests
{
    [Fact]
    public void An_unload_asked_for_while_the_load_is_still_pending_unloads_the_scene_once_it_has_loaded()
    {
        using var w = new TestWorld();
        SceneManager.Register("GameScene", s => new GameObject("track"));
        var load = SceneManager.LoadSceneAsync("GameScene");
        var called = 0;
        var unload = SceneManager.UnloadSceneAsync("GameScene", () => called++);
        // The unload waits behind the load: the first Step finishes the load, the second the
        // unload. Answered at once, as for an unknown name, it would leave the track in place.
        Assert.False(unload.IsDone);
        w.Step();
        Assert.True(load.IsDone);
        Assert.False(unload.IsDone);
        w.Step();
        Assert.True(unload.IsDone && !unload.Failed);
        Assert.Equal(1, called);
        Assert.False(SceneManager.IsLoaded("GameScene"));
        Assert.Null(GameObject.Find("track"));
    }
}

public class SceneBuildFailureTests
{
    [Fact]
    public void A_builder_that_throws_reports_the_load_as_failed_and_what_it_made_can_be_unloaded()
    {
        using var w = new TestWorld();
        SceneManager.Register("Broken", s => { new GameObject("made"); throw new FormatException("row 3 has 4 lanes"); });
        var op = SceneManager.LoadSceneAsync("Broken");
        w.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("row 3 has 4 lanes", op.Error);
        // The scene counts as loaded although its load failed; that is what lets the unload reach
        // the object made before the throw.
        Assert.True(SceneManager.IsLoaded("Broken"));
        SceneManager.UnloadSceneAsync("Broken");
        w.Step();
        Assert.Null(GameObject.Find("made"));
    }
}
