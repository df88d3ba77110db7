/*
 * Turns action strings into calls to registered handlers. SetAction is the usual entry: it queues
 * the string while the manager is inactive, or passes it to DoAction, which parses it and looks
 * the command up. Activate opens the gate and drains the queue in order of arrival. Handlers
 * should therefore be registered before Activate, since a drained action without a handler is
 * logged and lost.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Runs user actions: a command and its parameters in one string separated by '|', such as "url|address|N"
/// from a link in a text. Unforced actions wait in a buffer until the manager is activated.
/// </summary>
public sealed class UserActionManager
{
    public const char ActionSeparator = '|';

    public sealed class ActionData
    {
        public string Action = "";
        public string Command = "";
        public List<string> Parameters = new();
    }

    private static UserActionManager? instance;
    private bool isReadyToDoActions;
    private readonly Queue<string> bufferActions = new();
    /// <summary>
    /// Commands match by exact case: "url" and "URL" are different keys.
    /// </summary>
    private readonly Dictionary<string, Action<ActionData>> handlers = new(StringComparer.Ordinal);

    public static UserActionManager Instance => instance ??= new UserActionManager();

    /// <summary>Drops the manager and its handlers (a new app start, a new test).</summary>
    internal static void ResetForTests() => instance = null;

    public bool IsReady => isReadyToDoActions;
    public IReadOnlyCollection<string> BufferedActions => bufferActions;

    public void RegisterActionHandler(string command, Action<ActionData>? handler)
    {
        if (string.IsNullOrEmpty(command) || handler == null) return;
        // The first registration wins; to replace a handler, call UnregisterActionHandler first.
        if (handlers.ContainsKey(command))
        {
            Log.Warning("UserActionManager - RegisterActionHandler() There is already a handler for action with command '" + command + "'");
            return;
        }
        handlers[command] = handler;
    }

    public void UnregisterActionHandler(string command) => handlers.Remove(command);

    public void SetAction(string? action, bool forceAction)
    {
        if (string.IsNullOrEmpty(action)) return;
        if (!isReadyToDoActions && !forceAction)
        {
            Log.Info("UserActionManager - SetAction() Enqueue action '" + action + "'");
            bufferActions.Enqueue(action);
            return;
        }
        DoAction(action);
    }

    public void DoAction(string action) => DoAction(ParseAction(action));

    public void DoAction(ActionData data)
    {
        if (!handlers.TryGetValue(data.Command, out var handler))
        {
            Log.Warning("UserActionManager - DoAction() No handler found for this command: '" + data.Command + "'");
            return;
        }
        Log.Info("UserActionManager - DoAction() '" + data.Action + "'");
        // A failing handler is logged and not rethrown, so the remaining buffered actions still
        // run.
        try { handler(data); }
        catch (Exception e) { Log.Error("UserActionManager - DoAction() '" + data.Action + "' failed: " + e.Message, e); }
    }

    public void Activate()
    {
        // Set before draining, so an action that a handler sends through SetAction runs at once
        // instead of joining the end of the queue.
        isReadyToDoActions = true;
        DequeueBuffer();
    }

    /// <summary>
    /// Keeps what is already buffered; later unforced actions join it until the next Activate.
    /// </summary>
    public void Deactivate() => isReadyToDoActions = false;

    public static ActionData ParseAction(string action)
    {
        // "url|address|N" gives the command "url" and the parameters "address" and "N"; null or
        // empty text gives an empty command and no parameters. There is no escape for '|', so a
        // parameter cannot contain one.
        var parts = (action ?? "").Split(ActionSeparator);
        return new ActionData { Action = action ?? "", Command = parts[0], Parameters = parts.Skip(1).ToList() };
    }


    /// <summary>
    /// Does not check the ready flag, so a direct call runs the buffer even while inactive. Each
    /// action leaves the queue before it runs, so a failed one is not retried.
    /// </summary>
    public void DequeueBuffer()
    {
        while (bufferActions.Count > 0) DoAction(bufferActions.Dequeue());
    }
}
