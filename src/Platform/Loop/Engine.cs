namespace Talvoro.Platform;

/// <summary>
/// Owns the world and the frame. One frame: clocks -> input -> pending scene loads -> Start -> Update ->
/// LateUpdate -> physics and triggers -> routines -> delayed calls -> drawing -> end-of-frame routines -> destroys.
/// Headless callers drive it with <see cref="Step"/>; the desktop host calls the same method once per window frame.
/// </summary>
public sealed class Engine
{
    private static Engine? current;

    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineRunner Routines = new();
    internal readonly TimerQueue Timers = new();
    internal readonly SceneRegistry Scenes;
    internal readonly PhysicsWorld Physics = new();
    /// <summary>The renderers that are drawn this frame.</summary>
    public readonly RendererSet Renderers = new();

    /// <summary>Makes a fresh world and makes it the current one (the previous world is torn down).</summary>
    public Engine(IInputSource? input = null)
    {
        current?.Shutdown();
        current = this;
        Time.Reset();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneRegistry(this);
        Input = input ?? new ScriptedInput();
        Talvoro.Platform.Input.Reset();
        RenderSettings.Reset();
    }

    public static Engine? Current => current;

    internal static Engine Require() => current ?? throw new InvalidOperationException("no engine is running: create an Engine first");

    public IInputSource Input { get; set; }

    /// <summary>Called once per frame between the routines and the end-of-frame work (the desktop host draws here).</summary>
    public Action? Render { get; set; }

    /// <summary>Runs before anything else in a frame, on the main thread (queues that other threads fill).</summary>
    public event Action? BeforeFrame;

    public bool IsQuitting { get; private set; }
    public int BehaviourUpdateCount => Lifecycle.UpdaterCount;

    /// <summary>One frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        if (current != this) throw new InvalidOperationException("this engine is no longer the current one");
        Time.Advance(realDelta);
        Talvoro.Platform.Input.BeginFrame(Input);
        try { BeforeFrame?.Invoke(); }
        catch (Exception e) { Log.Error("Engine - BeforeFrame failed: " + e.Message, e); }
        Scenes.ProcessPending();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Physics.Step(Time.DeltaTime);
        Routines.Tick(endOfFrame: false);
        Timers.Tick();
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

    /// <summary>Destroys every object; the engine is unusable afterwards.</summary>
    public void Shutdown()
    {
        if (current != this) return;
        Scenes.UnloadAllNow();
        current = null;
    }
}
