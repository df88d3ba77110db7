/*
 * Turns scene names into builders, runs those builders and tracks the resulting scenes until they
 * are unloaded. Asynchronous requests only queue an operation; ProcessPending carries them out,
 * unloads before loads, and finishes the operation. LoadNow takes the same Build path without the
 * queue. While a builder runs, its scene is the target for new root objects, ahead of the active
 * one. Names need not be unique among loaded scenes, and a search by name returns the earliest
 * loaded.
 */
namespace Talvoro.Platform;

/// <summary>The engine's scene state: builders, loaded scenes, pending loads and unloads.</summary>
internal sealed class SceneRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> resolvers = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(string name, AsyncOperation op, Action<Scene>? builder)> pendingLoads = new();
    private readonly List<(Scene scene, AsyncOperation op, Action? done)> pendingUnloads = new();
    private Scene? building;
    private Scene? active;

    public SceneRegistry(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>Objects kept across unloads live here; it is never unloaded and is searched last.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public Scene? Active
    {
        // A chosen scene counts only while it is loaded; otherwise the earliest scene in the list
        // stands in, or null when the list is empty.
        get => active != null && active.IsLoaded ? active : loaded.Count > 0 ? loaded[0] : null;
        set => active = value;
    }

    /// <summary>The loaded scenes, then the persistent one: walked by index, so a search makes no enumerator.</summary>
    public int SceneCount => loaded.Count + 1;
    /// <summary>
    /// With two loaded scenes, indexes 0 and 1 give those and 2 gives Persistent.
    /// </summary>
    public Scene SceneAt(int i) => i < loaded.Count ? loaded[i] : Persistent;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public void AddResolver(Func<string, Action<Scene>?> r) => resolvers.Add(r);

    public Action<Scene>? Resolve(string name)
    {
        if (builders.TryGetValue(name, out var b)) return b;
        foreach (var r in resolvers)
        {
            // Registered names win, then resolvers in the order they were added. One that throws
            // is logged and counts as having no answer, so the next is still asked.
            try { var found = r(name); if (found != null) return found; }
            catch (Exception e) { Log.Error("SceneManager - Resolve() " + name + ": " + e.Message, e); }
        }
        return null;
    }

    public Scene SceneForNewObjects()
    {
        if (building != null) return building;
        var a = Active;
        if (a != null) return a;
        // With nothing building and nothing loaded, a scene is made on the spot, so new objects
        // always have a home. It joins the list, so later calls find it through Active.
        var s = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    public Scene? Find(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    public AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation();
        // Rejects an unknown name at once with a finished, failed operation. The builder found
        // here is not kept; the name is resolved again when the load runs.
        if (Resolve(name) == null)
        {
            Log.Error("SceneManager - LoadSceneAsync() unknown scene " + name);
            op.Finish("unknown scene " + name);
            return op;
        }
        pendingLoads.Add((name, op, null));
        return op;
    }

    public AsyncOperation LoadAsync(string name, Action<Scene> builder)
    {
        var op = new AsyncOperation();
        pendingLoads.Add((name, op, builder));
        return op;
    }

    public Scene? LoadNow(string name)
    {
        var builder = Resolve(name);
        if (builder == null)
        {
            Log.Error("SceneManager - LoadScene() unknown scene " + name);
            return null;
        }
        return Build(name, builder, out _);
    }

    public AsyncOperation UnloadAsync(string name, Action? done)
    {
        var op = new AsyncOperation();
        var s = Find(name);
        if (s == null && pendingLoads.FindIndex(l => l.name == name) is var loading and >= 0)
        {
            // Asked for before its load has run: unload it once it is there, instead of leaving it loaded.
            pendingLoads[loading].op.Completed += _ =>
            {
                // Runs when the load finishes. If a scene was built, even by a builder that threw,
                // this queues a normal unload for the next ProcessPending; if none was, it fails
                // at once as not loaded. That outcome is passed on to the operation the caller
                // holds.
                var unload = UnloadAsync(name, done);
                unload.Completed += u => op.Finish(u.Error);
            };
            return op;
        }
        if (s == null)
        {
            Log.Warning("SceneManager - UnloadSceneAsync() scene not loaded: " + name);
            op.Finish("scene not loaded: " + name);
            Invoke(done);
            return op;
        }
        var pending = pendingUnloads.FindIndex(u => u.scene == s);
        if (pending >= 0)
        {
            // Already on its way out: finish with the unload that is pending.
            pendingUnloads[pending].op.Completed += _ => { op.Finish(); Invoke(done); };
            return op;
        }
        pendingUnloads.Add((s, op, done));
        return op;
    }

    /// <summary>Runs at the start of a frame: loads and unloads asked for in earlier frames.</summary>
    public void ProcessPending()
    {
        if (pendingUnloads.Count > 0)
        {
            // Copied and cleared first, because callbacks below may queue more unloads; those wait
            // for the next call.
            var unloads = pendingUnloads.ToArray();
            pendingUnloads.Clear();
            foreach (var (scene, op, done) in unloads)
            {
                // Walks a copy, since changing the live root list during the loop would throw.
                foreach (var root in scene.RootObjects.ToArray()) engine.Lifecycle.DestroyNow(root);
                scene.IsLoaded = false;
                loaded.Remove(scene);
                if (active == scene) active = null;
                try { SceneUnloaded?.Invoke(scene); }
                catch (Exception e) { Log.Error("SceneManager - SceneUnloaded listener failed: " + e.Message, e); }
                op.Finish();
                Invoke(done);
            }
        }
        if (pendingLoads.Count > 0)
        {
            // Taken after the unloads have run, so a load requested by an unload callback is still
            // built in this call.
            var loads = pendingLoads.ToArray();
            pendingLoads.Clear();
            foreach (var (name, op, given) in loads)
            {
                var builder = given ?? Resolve(name);
                if (builder == null) { op.Finish("unknown scene " + name); continue; }
                Build(name, builder, out var error);
                op.Finish(error);
            }
        }
    }

    /// <summary>A builder that throws leaves what it made loaded (so it can be unloaded) and the load reports the failure.</summary>
    private Scene Build(string name, Action<Scene> builder, out string? error)
    {
        error = null;
        var scene = new Scene(name);
        loaded.Add(scene);
        // Remembered because a builder may itself load a scene with LoadNow; the outer scene
        // becomes the target again afterwards.
        var previous = building;
        building = scene;
        engine.Lifecycle.BeginBatch();
        try { builder(scene); }
        catch (Exception e)
        {
            Log.Error("SceneManager - LoadScene() building " + name + " failed: " + e.Message, e);
            error = "building " + name + " failed: " + e.Message;
        }
        finally
        {
            // Runs even when the builder threw, so the target is restored and the batch is closed.
            // IsLoaded is set before EndBatch, so code run by it already sees a loaded scene.
            building = previous;
            scene.IsLoaded = true;
            engine.Lifecycle.EndBatch();
        }
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Error("SceneManager - SceneLoaded listener failed: " + e.Message, e); }
        return scene;
    }

    public void UnloadAllNow()
    {
        // Works at once, without raising SceneUnloaded. Persistent loses its objects but stays
        // usable as a scene.
        foreach (var s in loaded.ToArray())
            foreach (var root in s.RootObjects.ToArray()) engine.Lifecycle.DestroyNow(root);
        foreach (var root in Persistent.RootObjects.ToArray()) engine.Lifecycle.DestroyNow(root);
        loaded.Clear();
    }

    /// <summary>
    /// Catches here so that one failing callback does not stop the remaining unloads of a batch.
    /// </summary>
    private static void Invoke(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error("SceneManager - UnloadSceneAsync() callback failed: " + e.Message, e); }
    }
}
