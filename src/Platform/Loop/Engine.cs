namespace Talvoro.Platform;

/// <summary>
/// Owns the world and the loop. A simulation step: clocks -> input -> pending scene loads -> Start -> Update ->
/// LateUpdate -> physics and triggers -> routines -> delayed calls. A drawn frame then adds: drawing -> end-of-frame
/// routines -> destroys.
/// <para>
/// The desktop host calls <see cref="Frame"/> once per window frame with the real time that passed: it runs as many
/// steps of <see cref="FixedStep"/> as that time holds (at most <see cref="MaxStepsPerFrame"/>; the rest of a long
/// stall is dropped) and draws once, so a run is the same whatever the window's rate. Headless callers use
/// <see cref="Step"/>: one step of the given length, then one drawn frame.
/// </para>
/// </summary>
public sealed class Engine
{
    // The world of this thread and of the work it starts (tasks, continuations): several worlds run side by side.
    private static readonly AsyncLocal<Engine?> current = new();
    private static int slotCount;
    private object?[] slots = new object?[Math.Max(16, Volatile.Read(ref slotCount))];

    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineRunner Routines = new();
    internal readonly TimerQueue Timers = new();
    internal readonly SceneRegistry Scenes;
    internal readonly PhysicsWorld Physics = new();
    /// <summary>The renderers that are drawn this frame.</summary>
    public readonly RendererSet Renderers = new();

    /// <summary>
    /// Makes a fresh world and makes it the current one of this thread (the previous world of this thread is torn
    /// down; worlds of other threads go on).
    /// </summary>
    public Engine(IInputSource? input = null)
    {
        current.Value?.Shutdown();
        current.Value = this;
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneRegistry(this);
        Input = input ?? new ScriptedInput();
    }

    /// <summary>
    /// Runs <paramref name="body"/> in a fresh world of its own on the calling thread, then tears that world down;
    /// the caller's world (if any) is left as it was and is current again afterwards.
    /// </summary>
    public static T RunInNewWorld<T>(Func<Engine, T> body, IInputSource? input = null)
    {
        var outer = current.Value;
        current.Value = null;
        try
        {
            var world = new Engine(input);
            try { return body(world); }
            finally { world.Shutdown(); }
        }
        finally { current.Value = outer; }
    }

    /// <summary>The world of the calling thread, or null.</summary>
    public static Engine? Current => current.Value;

    internal static Engine Require() => current.Value ?? throw new InvalidOperationException("no engine is running: create an Engine first");

    /// <summary>This world's clocks.</summary>
    internal readonly GameClock Clock = new();
    /// <summary>This world's input state.</summary>
    internal readonly InputState InputState = new();

    /// <summary>A data folder of this world's own (its preferences with it), or null for the process's folder.</summary>
    public string? OwnDataFolder { get; private set; }
    internal PreferenceStore? OwnPreferences { get; private set; }

    /// <summary>
    /// Gives this world a data folder of its own: its files and preferences go there, while other worlds (and code
    /// outside any world) keep the process's folder. A replay checked on a server, or a test, uses it.
    /// </summary>
    public void UseDataFolder(string folder)
    {
        OwnDataFolder = DataFolder.Prepare(folder);
        lock (ownFolders) ownFolders.Add(OwnDataFolder);
        OwnPreferences = new PreferenceStore(() => System.IO.Path.Combine(OwnDataFolder, Preferences.FileName));
    }

    /// <summary>A data folder of this world's own in the temp folder, deleted with the world when it is shut down.</summary>
    public void UseTemporaryDataFolder()
    {
        UseDataFolder(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorrin-world-" + Guid.NewGuid().ToString("N")[..12]));
        temporaryFolder = true;
    }

    private bool temporaryFolder;

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal object? GetSlot(int slot) => slot < slots.Length ? slots[slot] : null;

    internal void SetSlot(int slot, object value)
    {
        if (slot >= slots.Length) Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
        slots[slot] = value;
    }

    public IInputSource Input { get; set; }

    /// <summary>Called once per frame between the routines and the end-of-frame work (the desktop host draws here).</summary>
    public Action? Render { get; set; }

    /// <summary>Runs before anything else in a simulation step, on the main thread (queues that other threads fill).</summary>
    public event Action? BeforeFrame;

    /// <summary>Seconds of game clock in one simulation step.</summary>
    public float FixedStep
    {
        get => fixedStep;
        set => fixedStep = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a step is a positive number of seconds");
    }
    private float fixedStep = 1f / 60f;

    /// <summary>The most steps one window frame runs; after a longer stall the game slows rather than races to catch up.</summary>
    public int MaxStepsPerFrame { get; set; } = 6;

    /// <summary>How fast the simulation runs against real time (2 = a replay watched at double speed); the steps stay the same.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value > 0f && float.IsFinite(value) ? Math.Min(value, 8f) : 1f;
    }
    private float speed = 1f;

    /// <summary>Real seconds waiting for the next step.</summary>
    private double accumulated;

    /// <summary>
    /// The monotonic clock <see cref="Time.RealTime"/> is read from at each step (the window sets the system's);
    /// null: real time advances by each step's length, as headless runs and tests want. A test may set a manual one.
    /// </summary>
    public TimeProvider? RealClock
    {
        get => Clock.RealSource;
        set => Clock.RealSource = value;
    }

    private int promptHolds;
    private volatile bool stepRequested;
    private readonly ManualResetEventSlim stepSignal = new(false);

    /// <summary>
    /// While held (a loading screen holds it while its tasks run), the window runs a step asked for by
    /// <see cref="RequestStep"/> at once instead of at its next frame, and shows frames only as often as its frame
    /// rate asks. Main thread.
    /// </summary>
    public bool PromptSteps => promptHolds > 0;
    public void HoldPromptSteps() => promptHolds++;
    public void ReleasePromptSteps() => promptHolds = Math.Max(0, promptHolds - 1);

    /// <summary>Asks for a step soon: work is waiting for one (a task done, an answer posted). Any thread.</summary>
    public void RequestStep()
    {
        stepRequested = true;
        stepSignal.Set();
    }

    private Action? requestStepCallback;
    /// <summary><see cref="RequestStep"/> as one delegate, for the continuations of work on other threads.</summary>
    internal Action RequestStepCallback => requestStepCallback ??= RequestStep;

    /// <summary>Whether a step was asked for since the last one ran.</summary>
    public bool StepRequested => stepRequested;

    /// <summary>Sleeps until a step is asked for or <paramref name="timeout"/> passes; true when one was asked for.</summary>
    public bool WaitForStepRequest(TimeSpan timeout) => stepRequested || (timeout > TimeSpan.Zero && stepSignal.Wait(timeout));

    public bool IsQuitting { get; private set; }
    public int BehaviourUpdateCount => Lifecycle.UpdaterCount;

    /// <summary>One simulation step of <paramref name="delta"/> seconds, then one drawn frame (headless callers).</summary>
    public void Step(float delta)
    {
        RequireCurrent();
        Talvoro.Platform.Input.BeginFrame(Input);
        Clock.StepAlpha = 1f;
        RunStep(delta);
        Draw();
    }

    /// <summary>
    /// One window frame after <paramref name="realDelta"/> real seconds: the input is read once, the steps that
    /// time holds run (maybe none; at least one with <paramref name="atLeastOneStep"/>, which runs ahead of real
    /// time), then the frame is drawn between the last two steps unless <paramref name="draw"/> is false (a step
    /// between shown frames: neither the render slot nor end-of-frame work runs). Returns the steps run.
    /// </summary>
    public int Frame(float realDelta, bool draw = true, bool atLeastOneStep = false)
    {
        RequireCurrent();
        Talvoro.Platform.Input.Capture(Input);
        accumulated += float.IsFinite(realDelta) ? Math.Max(0f, realDelta) * speed : 0f;
        var steps = 0;
        // A hair under a whole step counts as one, so a window at exactly the step rate never skips for rounding.
        while ((accumulated >= fixedStep * 0.999 || (atLeastOneStep && steps == 0)) && steps < MaxStepsPerFrame)
        {
            accumulated = Math.Max(0, accumulated - fixedStep);
            Renderers.CaptureStep();
            Talvoro.Platform.Input.BeginStep();
            RunStep(fixedStep);
            Lifecycle.ProcessDestroys();
            steps++;
        }
        if (accumulated >= fixedStep) accumulated = 0;
        Clock.StepAlpha = (float)Math.Clamp(accumulated / fixedStep, 0, 1);
        if (draw) Draw();
        return steps;
    }

    private void RequireCurrent()
    {
        if (current.Value != this) throw new InvalidOperationException("this engine is not the current one of this thread");
    }

    private void RunStep(float delta)
    {
        // Cleared before the queues are read, so an answer posted during this step asks for the next one.
        stepRequested = false;
        stepSignal.Reset();
        Clock.Advance(delta);
        try { BeforeFrame?.Invoke(); }
        catch (Exception e) { Log.Error("Engine - BeforeFrame failed: " + e.Message, e); }
        Scenes.ProcessPending();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Physics.Step(Time.DeltaTime);
        Routines.Tick(endOfFrame: false);
        Timers.Tick();
    }

    private void Draw()
    {
        try { Render?.Invoke(); }
        catch (Exception e) { Log.Error("Engine - Render failed: " + e.Message, e); }
        Routines.Tick(endOfFrame: true);
        Lifecycle.ProcessDestroys();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Simulate(float seconds, float step = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / step - 1e-6);
        for (var i = 0; i < frames; i++) Step(step);
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float step = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(step);
        }
        return condition();
    }

    public void SendApplicationPause(bool paused) => Lifecycle.ForEachBehaviour(b => b.Guard(() => b.OnApplicationPause(paused), "OnApplicationPause"));
    public void SendApplicationFocus(bool focused) => Lifecycle.ForEachBehaviour(b => b.Guard(() => b.OnApplicationFocus(focused), "OnApplicationFocus"));

    /// <summary>The quit notice: every behaviour hears it, then the world is torn down.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Lifecycle.ForEachBehaviour(b => b.Guard(b.OnApplicationQuit, "OnApplicationQuit"));
    }

    private readonly List<Task> writes = new();

    /// <summary>
    /// A write into this world's data folder running off the main thread (a replay, a file from the network): the
    /// shutdown waits for it, so nothing is lost with the world and nothing is written after its folder went.
    /// </summary>
    public void TrackWrite(Task write)
    {
        lock (writes)
        {
            writes.RemoveAll(w => w.IsCompleted);
            writes.Add(write);
        }
    }

    /// <summary>Set by the shutdown, once its writes are done: the data folders of the world's own take no more.</summary>
    public bool IsShutDown { get; private set; }

    // Every folder this world had as its own: work it left running may still name any of them.
    private readonly HashSet<string> ownFolders = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="fullPath"/> lies in a folder this world had as its own.</summary>
    internal bool Owns(string fullPath)
    {
        lock (ownFolders)
            foreach (var f in ownFolders)
                if (fullPath.StartsWith(f, StringComparison.Ordinal) && (fullPath.Length == f.Length || fullPath[f.Length] == System.IO.Path.DirectorySeparatorChar))
                    return true;
        return false;
    }

    /// <summary>Destroys every object, once the writes it started are done; the engine is unusable afterwards.</summary>
    public void Shutdown()
    {
        if (current.Value != this) return;
        Scenes.UnloadAllNow();
        Task[] left;
        lock (writes) left = writes.ToArray();
        // A bound for a write that hangs (a full disk, a held file), not a pace: writes take milliseconds.
        try { if (!Task.WaitAll(left, TimeSpan.FromSeconds(30))) Log.Warning("Engine - Shutdown() goes on with writes still running"); }
        catch (AggregateException) { }
        IsShutDown = true;
        current.Value = null;
        if (temporaryFolder && OwnDataFolder != null)
        {
            try { Directory.Delete(OwnDataFolder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Engine - Shutdown() cannot delete " + OwnDataFolder + ": " + e.Message); }
        }
    }
}
