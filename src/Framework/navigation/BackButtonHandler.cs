using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Navigation;

/// <summary>
/// Routes the back key (Escape) to the most recently enabled handler that is still enabled: only that handler's
/// object counts as focused, so the topmost view reacts and, once it closes, the one below it.
/// </summary>
public sealed class BackButtonHandler : Behaviour
{
    // The menus' focus stays within the view in front, as the back key does.
    static BackButtonHandler() => FocusNavigator.Scope ??= GetFocusedObject;

    private static int handledFrame = -1;
    private static Engine? handledEngine;

    /// <summary>Enabled handlers in the order they were enabled.</summary>
    private static readonly WorldLocal<List<BackButtonHandler>> handlers = new(() => new());
    /// <summary>The handlers of the current world.</summary>
    public static List<BackButtonHandler> Handlers => handlers.Value;

    public static event Action? OnListChanged;

    public event Action? OnBack;

    /// <summary>The object of the last enabled handler, or null.</summary>
    public static GameObject? GetFocusedObject() => Handlers.Count == 0 ? null : Handlers[^1].GameObject;

    /// <summary>Drops every listener of <see cref="OnBack"/> (a loader that takes the back key for itself starts from none).</summary>
    public void RemoveAllListeners() => OnBack = null;

    protected override void OnEnable()
    {
        Handlers.Add(this);
        RaiseListChanged();
    }

    protected override void OnDisable()
    {
        Handlers.Remove(this);
        RaiseListChanged();
    }

    protected override void OnDestroy() => OnBack = null;

    protected override void Update()
    {
        if (!Input.BackPressed || GetFocusedObject() != GameObject) return;
        // One press is one back: the handler that becomes focused by this back waits for the next press.
        if (handledFrame == Time.FrameCount && handledEngine == Engine.Current) return;
        handledFrame = Time.FrameCount;
        handledEngine = Engine.Current;
        try { OnBack?.Invoke(); }
        catch (Exception e) { Log.Error("BackButtonHandler - OnBack() " + GameObject.Name + " failed: " + e.Message, e); }
    }

    private static void RaiseListChanged()
    {
        try { OnListChanged?.Invoke(); }
        catch (Exception e) { Log.Error("BackButtonHandler - OnListChanged() failed: " + e.Message, e); }
    }
}
