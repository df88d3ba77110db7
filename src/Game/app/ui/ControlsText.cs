using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A text that names the run's keys in force ({0} left, {1} right, {2} jump, {3} pause), written each time it shows.</summary>
public sealed class ControlsText : Behaviour
{
    public string Key = "";

    public static void Attach(Text? text, string key)
    {
        if (text == null) return;
        text.GameObject.AddComponent<ControlsText>().Key = key;
    }

    protected override void OnEnable()
    {
        Write();
        Controls.Changed += Write;
    }

    protected override void OnDisable() => Controls.Changed -= Write;

    private void Write()
    {
        if (GetComponent<Text>() is not { } text || Key.Length == 0) return;
        text.Content = Talvoro.Localization.LocalizationManager.Instance.Localize(Key,
            Controls.Actions.Select(a => (object?)Controls.KeyLabel(Controls.KeyOf(a))).ToArray());
    }
}
