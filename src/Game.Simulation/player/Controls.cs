using Talvoro.Platform;

namespace Quorrin;

/// <summary>What the player does in a run; each has one key and one pad button of the player's choice.</summary>
public enum GameAction { Left, Right, Jump, Pause }

/// <summary>Why a new key was not taken.</summary>
public enum RebindResult { Done, Taken, Reserved }

/// <summary>
/// The keys and pad buttons of a run, chosen by the player and kept in the preferences ("controls_key_left" …,
/// "controls_pad_left" …, by name); the stick steers and jumps as well whatever the buttons. Read at start; a stored
/// key or button this build does not know falls back to its default.
/// </summary>
public static class Controls
{
    public static readonly GameAction[] Actions = [GameAction.Left, GameAction.Right, GameAction.Jump, GameAction.Pause];

    /// <summary>Keys the menus and the window keep for themselves: back, confirm and the screenshot.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.Enter, Key.F12];

    /// <summary>Pad inputs no action may be put on: the menus' back button, and the stick, which always steers.</summary>
    public static readonly PadButton[] ReservedPad = [PadButton.East, PadButton.StickUp, PadButton.StickDown, PadButton.StickLeft, PadButton.StickRight];

    private static readonly Dictionary<GameAction, Key> keys = new();
    private static readonly Dictionary<GameAction, PadButton> pads = new();
    // Made on a change: the runner asks every step.
    private static readonly Dictionary<GameAction, PadButton[]> padInputs = new();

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

    public static PadButton DefaultPad(GameAction action) => action switch
    {
        GameAction.Left => PadButton.DpadLeft,
        GameAction.Right => PadButton.DpadRight,
        GameAction.Jump => PadButton.South,
        _ => PadButton.Start,
    };

    /// <summary>
    /// The pad inputs of an action: its chosen button and a push of the stick that way; jump also on the d-pad's up
    /// while no action has that button.
    /// </summary>
    public static IReadOnlyList<PadButton> PadButtons(GameAction action) => padInputs[action];

    public static Key KeyOf(GameAction action) => keys[action];

    public static PadButton PadOf(GameAction action) => pads[action];

    public static string PrefKey(GameAction action) => "controls_key_" + action.ToString().ToLowerInvariant();

    public static string PadPrefKey(GameAction action) => "controls_pad_" + action.ToString().ToLowerInvariant();

    /// <summary>The action already on a pad button, if any.</summary>
    public static GameAction? ActionOnPad(PadButton button)
    {
        foreach (var a in Actions) if (pads[a] == button) return a;
        return null;
    }

    /// <summary>Puts the action on a pad button and keeps it, unless another action has it or it is kept for the menus.</summary>
    public static RebindResult RebindPad(GameAction action, PadButton button)
    {
        if (button == PadButton.None || ReservedPad.Contains(button)) return RebindResult.Reserved;
        var other = ActionOnPad(button);
        if (other != null && other != action) return RebindResult.Taken;
        pads[action] = button;
        MakePadInputs();
        Store();
        Log.Info("Controls - RebindPad() {0} on {1}", action, button);
        Raise();
        return RebindResult.Done;
    }

    private static void MakePadInputs()
    {
        foreach (var a in Actions)
        {
            var list = new List<PadButton> { pads[a] };
            if (a == GameAction.Left) list.Add(PadButton.StickLeft);
            if (a == GameAction.Right) list.Add(PadButton.StickRight);
            if (a == GameAction.Jump)
            {
                if (ActionOnPad(PadButton.DpadUp) == null) list.Add(PadButton.DpadUp);
                list.Add(PadButton.StickUp);
            }
            padInputs[a] = list.ToArray();
        }
    }

    /// <summary>How a pad button is written on screen (under the pad's heading): the d-pad as arrows, the face buttons by their usual letters.</summary>
    public static string PadLabel(PadButton button) => button switch
    {
        PadButton.DpadUp => "\u2191", PadButton.DpadDown => "\u2193", PadButton.DpadLeft => "\u2190", PadButton.DpadRight => "\u2192",
        PadButton.South => "A", PadButton.East => "B", PadButton.West => "X", PadButton.North => "Y",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        _ => button.ToString(),
    };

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

    /// <summary>Reads the player's keys and pad buttons from the preferences.</summary>
    public static void Load()
    {
        SetDefaults();
        foreach (var a in Actions)
        {
            var stored = Preferences.GetString(PadPrefKey(a), "");
            if (stored.Length == 0) continue;
            if (char.IsLetter(stored[0]) && Enum.TryParse<PadButton>(stored, ignoreCase: false, out var b) && Enum.IsDefined(b) && b != PadButton.None && !ReservedPad.Contains(b)) pads[a] = b;
            else Log.Warning("Controls - Load() unknown pad button '{0}' for {1}, using {2}", stored, a, DefaultPad(a));
        }
        if (pads.Values.Distinct().Count() != pads.Count)
        {
            Log.Warning("Controls - Load() two actions share a pad button, using the default buttons");
            foreach (var a in Actions) pads[a] = DefaultPad(a);
        }
        MakePadInputs();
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
            foreach (var a in Actions) keys[a] = DefaultKey(a);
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
        foreach (var a in Actions) { keys[a] = DefaultKey(a); pads[a] = DefaultPad(a); }
        MakePadInputs();
    }

    private static void Store()
    {
        foreach (var a in Actions) Preferences.SetString(PrefKey(a), keys[a].ToString());
        foreach (var a in Actions) Preferences.SetString(PadPrefKey(a), pads[a].ToString());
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
