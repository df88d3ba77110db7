using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Talvoro.Platform;

/// <summary>
/// A component with the engine's lifecycle: <see cref="Awake"/> when created (or first activated),
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first frame, <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>; trigger and app notices.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool enableCalled;     // OnEnable ran and OnDisable has not
    internal bool startCalled;
    internal bool startQueued;
    internal int updateSlot = -1;   // index in the engine's update list while registered
    internal int lateUpdateSlot = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!awakeCalled || destroyed) return;
            if (value && GameObject.ActiveInHierarchy) EngineEnable();
            else if (!value) EngineDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines and delayed calls ----

    /// <summary>Starts a routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Require().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Require().Routines.Stop(routine); }

    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game clock.</summary>
    public void Invoke(Action action, float delay) => Engine.Require().Timers.Add(this, action, delay, -1f, null);

    /// <summary>Calls this behaviour's parameterless method named <paramref name="methodName"/> after a delay.</summary>
    public void Invoke(string methodName, float delay)
    {
        if (ResolveMethod(methodName, "Invoke") is { } call) Invoke(call, delay, methodName);
    }

    public void InvokeRepeating(Action action, float delay, float rate) =>
        Engine.Require().Timers.Add(this, action, delay, rate, null);

    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (ResolveMethod(methodName, "InvokeRepeating") is { } call) Engine.Require().Timers.Add(this, call, delay, rate, methodName);
    }

    public void CancelInvoke() => Engine.Current?.Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Current?.Timers.Cancel(this, methodName);
    public bool IsInvoking(string? methodName = null) => Engine.Current?.Timers.IsPending(this, methodName) ?? false;

    private void Invoke(Action action, float delay, string name) => Engine.Require().Timers.Add(this, action, delay, -1f, name);

    /// <summary>The parameterless method of that name (its result, if any, is dropped); null and an error line when there is none.</summary>
    private Action? ResolveMethod(string methodName, string operation)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null)
        {
            Log.Error(GetType().Name + " - " + operation + "() no method " + methodName + " without parameters; nothing is called");
            return null;
        }
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        return () => m.Invoke(this, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    // ---- engine side ----

    internal override void ResetAfterCopy()
    {
        awakeCalled = false; destroyed = false; enableCalled = false; startCalled = false; startQueued = false;
        updateSlot = -1; lateUpdateSlot = -1;
    }

    internal override void EngineAwake()
    {
        awakeCalled = true;
        try { Awake(); }
        catch (Exception e) { Failed("Awake", e); }
    }

    internal override void EngineEnable()
    {
        if (enableCalled || !enabled || destroyed) return;
        enableCalled = true;
        Engine.Require().Lifecycle.Register(this);
        // No delegate is made for the call: pieces of track are enabled and disabled again all through a run.
        try { OnEnable(); }
        catch (Exception e) { Failed("OnEnable", e); }
    }

    internal override void EngineDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        Engine.Current?.Lifecycle.Unregister(this);
        try { OnDisable(); }
        catch (Exception e) { Failed("OnDisable", e); }
    }

    internal override void EngineDestroy()
    {
        if (destroyed) return;
        EngineDisable();
        destroyed = true;
        Engine.Current?.Routines.StopAll(this);
        Engine.Current?.Timers.Cancel(this, null);
        if (!awakeCalled) return;
        try { OnDestroy(); }
        catch (Exception e) { Failed("OnDestroy", e); }
    }

    internal void EngineStart()
    {
        startCalled = true;
        try { Start(); }
        catch (Exception e) { Failed("Start", e); }
    }
    // Called for every behaviour every frame: no delegate is made for the call (it would allocate each time).
    internal void EngineUpdate()
    {
        try { Update(); }
        catch (Exception e) { Failed("Update", e); }
    }

    internal void EngineLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Failed("LateUpdate", e); }
    }

    /// <summary>An exception in one behaviour is logged and does not stop the frame for the others.</summary>
    internal void Guard(Action step, string stepName)
    {
        try { step(); }
        catch (Exception e) { Failed(stepName, e); }
    }

    internal void NotifyTrigger(Collider other, bool enter)
    {
        try { if (enter) OnTriggerEnter(other); else OnTriggerExit(other); }
        catch (Exception e) { Failed(enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
    }

    internal void Failed(string stepName, Exception e) => Log.Error(GetType().Name + " - " + stepName + "() failed: " + e.Message, e);

    private static readonly Dictionary<Type, (bool update, bool late)> overrides = new();

    internal (bool update, bool late) Overrides()
    {
        var t = GetType();
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o)) return o;
            static bool Has([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            o = (Has(t, nameof(Update)), Has(t, nameof(LateUpdate)));
            overrides[t] = o;
            return o;
        }
    }
}
