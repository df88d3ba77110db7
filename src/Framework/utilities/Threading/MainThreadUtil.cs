using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>
/// Hands actions from any thread to the main thread, which runs them on its next frame in the order queued.
/// The queue's lock is held only while an action is appended or the batch is taken, never while actions run.
/// An action runs in the world it was queued from (one queued outside any world, in the first world to take it);
/// the actions of a world that has shut down are dropped, never run in another world.
/// </summary>
public sealed class MainThreadUtil : Behaviour
{
    private static readonly List<(Action action, Engine? world)> sharedMainThreadQueue = new();
    private static volatile bool localMainThreadQueueEmpty = true;
    private static readonly WorldLocal<MainThreadUtil?> instanceOfWorld = new();
    private static MainThreadUtil? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }
    private readonly List<Action> mainThreadQueue = new();
    // The world whose object drains the queue: a thread that does not carry a world (an SDK's own) wakes this one.
    private static Engine? drainingWorld;

    /// <summary>The start-up hook: creates the hidden "MainThreadUtil" object once per running app.</summary>
    public static void CreateMonoObject()
    {
        if (Engine.Current == null || Engine.Current.IsQuitting) return;
        if (instance != null && instance.IsAlive) return;
        new GameObject("MainThreadUtil").AddComponent<MainThreadUtil>();
    }

    public static bool HasInstance => instance != null && instance.IsAlive;

    /// <summary>Queues an action for the main thread's next frame; callable from any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (sharedMainThreadQueue) sharedMainThreadQueue.Add((action, Engine.Current));
        localMainThreadQueueEmpty = false;
        // A loading screen waiting for this answer need not wait for the next frame.
        (Engine.Current ?? Volatile.Read(ref drainingWorld))?.RequestStep();
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.IsAlive)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        Volatile.Write(ref drainingWorld, Engine.Current);
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        if (localMainThreadQueueEmpty) return;
        mainThreadQueue.Clear();
        var world = Engine.Current;
        lock (sharedMainThreadQueue)
        {
            // Another world's actions stay for it, in their order.
            var kept = 0;
            for (var i = 0; i < sharedMainThreadQueue.Count; i++)
            {
                var (action, from) = sharedMainThreadQueue[i];
                if (from == null || from == world) mainThreadQueue.Add(action);
                else if (!from.IsShutDown) sharedMainThreadQueue[kept++] = sharedMainThreadQueue[i];
            }
            sharedMainThreadQueue.RemoveRange(kept, sharedMainThreadQueue.Count - kept);
            localMainThreadQueueEmpty = kept == 0;
        }
        foreach (var action in mainThreadQueue)
        {
            // One failing action must not drop the others' results.
            try { action(); }
            catch (Exception e) { Log.Error("MainThreadUtil - Update() an action failed: " + e.Message, e); }
        }
        mainThreadQueue.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Interlocked.CompareExchange(ref drainingWorld, null, Engine.Current);
    }
}
