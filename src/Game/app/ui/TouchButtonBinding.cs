/*
 * Looks up a method by name once in Awake and calls it on each touch down, so Target and OnDown
 * must be set before Awake runs.
 */
using System.Reflection;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Connects a touch button's "down" to an operation of the touch panel, as the scene data does.
/// </summary>
public sealed class TouchButtonBinding : Behaviour
{
    public Component? Target;
    public string OnDown = "";
    private TouchButton? button;
    private Action? call;

    protected override void Awake()
    {
        button = GetComponent<TouchButton>() ?? GameObject.AddComponent<TouchButton>();
        if (Target == null || OnDown.Length == 0) return;
        // Only a public instance method without parameters matches.
        var m = Target.GetType().GetMethod(OnDown, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null) { Log.Error("TouchButtonBinding - Awake() " + Target.GetType().Name + " has no method " + OnDown); return; }
        var target = Target;
        call = () => m.Invoke(target, null);
        button.OnTouchDown += Invoke;
    }

    private void Invoke()
    {
        // Reflection wraps what the method throws, so the inner exception is the one logged.
        try { call?.Invoke(); }
        catch (TargetInvocationException e) { Log.Error("TouchButtonBinding - " + OnDown + "() failed: " + e.InnerException?.Message, e.InnerException ?? e); }
    }

    /// <summary>
    /// Removing a handler that was never added does nothing, which covers an early return in Awake.
    /// </summary>
    protected override void OnDestroy() { if (button != null) button.OnTouchDown -= Invoke; }
}
