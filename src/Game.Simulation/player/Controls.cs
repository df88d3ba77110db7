using Talvoro.Platform;

namespace Quorrin;

/// <summary>What the player does in a run; each has one key of the player's choice and fixed pad buttons.</summary>
public enum GameAction { Left, Right, Jump, Pause }

/// <summary>Why a new key was not taken.</summary>
public enum RebindResult { Done, Taken, Reserved }

/// <summary>
/// The keys of a run, chosen by the player and kept in the preferences ("controls_key_left" …, by key name), and
/// the pad buttons that go with them. Read at start; a stored key this build does not know falls back to its default.
/// </summary>
public static class Controls
{
    public static readonly GameAction[] Actions = [GameAction.Left, GameAction.Right, GameAction.Jump, GameAction.Pause];

    /// <summary>Keys the menus and the window keep for themselves: back, confirm and the screenshot.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.Enter, Key.F12];

    private static readonly Dictionary<GameAction, Key> keys = new();

    static Controls() => SetDefaults();

    /// <summary>Raised after a key changes (a rebind, a reset, a load).</summary>
    public static event Action? Changed;

    public static Key DefaultKey(GameAction action) => action switch
    {
        GameAction.Left => Key.Left,
        GameAction.Right => Key.Right,
        GameAction.Jump => Key.Up,
        _ => Key.P,
    };

    /// <summary>The pad buttons of an action: the d-pad and a push of the left stick; jump also on south.</summary>
    public static IReadOnlyList<PadButton> PadButtons(GameAction action) => action switch
    {
        GameAction.Left => LeftPad,
        GameAction.Right => RightPad,
        GameAction.Jump => JumpPad,
        _ => PausePad,
    };

    // Made once: the runner asks every step.
    private static readonly PadButton[] LeftPad = [PadButton.DpadLeft, PadButton.StickLeft];
    private static readonly PadButton[] RightPad = [PadButton.DpadRight, PadButton.StickRight];
    private static readonly PadButton[] JumpPad = [PadButton.South, PadButton.DpadUp, PadButton.StickUp];
    private static readonly PadButton[] PausePad = [PadButton.Start];

    public static Key KeyOf(GameAction action) => keys[action];

    public static string PrefKey(GameAction action) => "controls_key_" + action.ToString().ToLowerInvariant();

    /// <summary>Whether the action's key or one of its pad buttons went down this step.</summary>
    public static bool Pressed(GameAction action)
    {
        if (Input.GetKeyDown(keys[action])) return true;
        var pad = PadButtons(action);
        for (var i = 0; i < pad.Count; i++) if (Input.GetPadButtonDown(pad[i])) return true;
        return false;
    }

    /// <summary>The action already on a key, if any.</summary>
    public static GameAction? ActionOn(Key key)
    {
        foreach (var a in Actions) if (keys[a] == key) return a;
        return null;
    }

    /// <summary>Puts the action on a new key and keeps it, unless another action has it or the menus keep it.</summary>
    public static RebindResult Rebind(GameAction action, Key key)
    {
        if (key == Key.None || Reserved.Contains(key)) return RebindResult.Reserved;
        var other = ActionOn(key);
        if (other != null && other != action) return RebindResult.Taken;
        keys[action] = key;
        Store();
        Log.Info("Controls - Rebind() {0} on {1}", action, key);
        Raise();
        return RebindResult.Done;
    }

    internal static void ResetForTests() => SetDefaults();

    public static void ResetToDefaults()
    {
        SetDefaults();
        Store();
        Log.Info("Controls - ResetToDefaults()");
        Raise();
    }

    /// <summary>Reads the player's keys from the preferences.</summary>
    public static void Load()
    {
        SetDefaults();
        foreach (var a in Actions)
        {
            var stored = Preferences.GetString(PrefKey(a), "");
            if (stored.Length == 0) continue;
            if (Parse(stored) is { } key && !Reserved.Contains(key)) keys[a] = key;
            else Log.Warning("Controls - Load() unknown key '{0}' for {1}, using {2}", stored, a, DefaultKey(a));
        }
        // Two actions on one key (an edited file) cannot both work: the defaults come back.
        if (keys.Values.Distinct().Count() != keys.Count)
        {
            Log.Warning("Controls - Load() two actions share a key, using the default keys");
            SetDefaults();
        }
        Raise();
    }

    private static Key? Parse(string name)
    {
        // Names only: a number would name whatever key sits at that place in this build.
        if (name.Length == 0 || !char.IsLetter(name[0])) return null;
        return Enum.TryParse<Key>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Key.None ? k : null;
    }

    private static void SetDefaults()
    {
        foreach (var a in Actions) keys[a] = DefaultKey(a);
    }

    private static void Store()
    {
        foreach (var a in Actions) Preferences.SetString(PrefKey(a), keys[a].ToString());
        Preferences.Save();
    }

    private static void Raise()
    {
        try { Changed?.Invoke(); }
        catch (Exception e) { Log.Error("Controls - Changed failed: " + e.Message, e); }
    }

    /// <summary>How a key is written on screen: its name, arrows as arrows.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.Left => "\u2190", Key.Right => "\u2192", Key.Up => "\u2191", Key.Down => "\u2193",
        Key.Space => "Space", Key.Backspace => "\u232B",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
