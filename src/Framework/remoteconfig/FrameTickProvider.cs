using System.Collections;
using Talvoro.Platform;

namespace Talvoro.RemoteConfig;

/// <summary>
/// Ticks on the frame loop: once at <see cref="StartTick"/>, then every <see cref="TickInterval"/> real-time
/// seconds (not affected by the time scale). Lives on its own object that survives scene loads.
/// </summary>
public sealed class FrameTickProvider : Behaviour, ITickProvider
{
    private static readonly WorldLocal<FrameTickProvider?> instanceOfWorld = new();
    private static FrameTickProvider? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }
    private bool isInit;

    public event Action? OnTick;

    public float TickInterval { get; set; } = 1f;

    /// <summary>The provider of the running app; none when no engine runs.</summary>
    public static FrameTickProvider? Instance
    {
        get
        {
            if (instance is { IsAlive: true }) return instance;
            instance = null;
            if (Engine.Current == null || Engine.Current.IsQuitting) return null;
            var go = new GameObject(nameof(FrameTickProvider));
            DontDestroyOnLoad(go);
            instance = go.AddComponent<FrameTickProvider>();
            return instance;
        }
    }

    public void StartTick()
    {
        if (isInit) return;
        isInit = true;
        StartRoutine(Tick(TickInterval));
    }

    // The interval of the moment the tick started stays in force for the whole run of it.
    private IEnumerator Tick(float interval)
    {
        // One wait for the whole run: a routine's deadline counts from each yield of it.
        var wait = new WaitForSecondsRealtime(interval);
        while (true)
        {
            try { OnTick?.Invoke(); }
            catch (Exception e) { Log.Error("FrameTickProvider - Tick() a listener failed: " + e.Message, e); }
            yield return wait;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        OnTick = null;
    }
}
