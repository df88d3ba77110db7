using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A text that names the run's keys in force ({0} left, {1} right, {2} jump, {3} pause), written each time it
/// shows: the keys-only text until the mouse or a finger has steered, the one that speaks of swipes and buttons after.</summary>
public sealed class ControlsText : Behaviour
{
    public string Key = "";
    /// <summary>The text for a player of keys and pads; empty: always <see cref="Key"/>.</summary>
    public string KeysKey = "";

    public static void Attach(Text? text, string key, string keysKey = "")
    {
        if (text == null) return;
        var controls = text.GameObject.AddComponent<ControlsText>();
        controls.Key = key;
        controls.KeysKey = keysKey;
    }

    protected override void OnEnable()
    {
        Write();
        Controls.Changed += Write;
        PointerSteering.Changed += Write;
    }

    protected override void OnDisable()
    {
        Controls.Changed -= Write;
        PointerSteering.Changed -= Write;
    }

    private void Write()
    {
        if (GetComponent<Text>() is not { } text || Key.Length == 0) return;
        var key = KeysKey.Length > 0 && !PointerSteering.HasSteered ? KeysKey : Key;
        text.Content = Talvoro.Localization.LocalizationManager.Instance.Localize(key,
            Controls.Actions.Select(a => (object?)Controls.KeyLabel(Controls.KeyOf(a))).ToArray());
    }
}
