/*
 * Shows the stored accessibility options and volumes, and writes each press straight back to them.
 * The screen keeps no copy of a value: the button handlers change AccessibilityOptions or
 * OptionsManager and then call Refresh, which reads everything again. Refresh also runs on
 * entering and when the language changes, as its labels are localized text. The toggles change
 * their own look, so their handlers only store the new state.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The accessibility choices: each press changes one and it is kept and applied at once.</summary>
public class AccessibilityScreenView : BaseScreenView
{
    public Button? paletteButton, textSizeButton, gameSpeedButton;
    public Toggle? reduceMotionToggle, captionsToggle, forgivingToggle;
    public Text? musicVolume, sfxVolume;

    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    /// <summary>
    /// The enum member's lower-case name is part of the localization key, so renaming a member
    /// needs a matching key.
    /// </summary>
    public static string PaletteName(HazardPalette palette) => L("text.a11y.palette_" + palette.ToString().ToLowerInvariant());

    /// <summary>
    /// The manager subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// object even if Instance has changed since.
    /// </summary>
    private Talvoro.Localization.LocalizationManager? languageSource;

    public override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        languageSource = Talvoro.Localization.LocalizationManager.Instance;
        languageSource.OnLanguageChanged += Refresh;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (languageSource != null) languageSource.OnLanguageChanged -= Refresh;
        languageSource = null;
    }

    private static void SetLabel(Button? button, string text)
    {
        // The text is looked up by name: a button without a direct child called "Label" holding a
        // Text is left as it is.
        if (button?.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Content = text;
    }

    private static string Percent(int value) => L("text.a11y.percent", value);

    public void Refresh()
    {
        SetLabel(paletteButton, PaletteName(AccessibilityOptions.Palette));
        SetLabel(textSizeButton, Percent(AccessibilityOptions.TextSize));
        SetLabel(gameSpeedButton, Percent(AccessibilityOptions.GameSpeed));
        // Set without notifying, so that showing a stored value does not run the toggle handlers
        // as if the player had pressed.
        reduceMotionToggle?.SetIsOnWithoutNotify(AccessibilityOptions.ReduceMotion);
        captionsToggle?.SetIsOnWithoutNotify(AccessibilityOptions.Captions);
        forgivingToggle?.SetIsOnWithoutNotify(AccessibilityOptions.ForgivingInput);
        ShowVolume(musicVolume, OptionsManager.MusicVolume);
        ShowVolume(sfxVolume, OptionsManager.SFXVolume);
    }

    /// <summary>
    /// Writes the percentage and fills the bar next to it. The bar is the first child of the text's
    /// parent whose name ends in "Bar", and its "Fill" image takes a fraction: 70 becomes 0.7.
    /// Without such a bar only the text changes.
    /// </summary>
    private static void ShowVolume(Text? value, int percent)
    {
        if (value == null) return;
        value.Content = Percent(percent);
        if (value.Transform.Parent?.Children.FirstOrDefault(c => c.Name.EndsWith("Bar", StringComparison.Ordinal))?.Find("Fill")?.GameObject.GetComponent<Image>() is { } fill)
            fill.FillAmount = percent / 100f;
    }

    public void OnClickPalette()
    {
        var all = Enum.GetValues<HazardPalette>();
        // Steps to the next palette and wraps: in a list of three, index 2 gives 3 % 3 = 0. A
        // value not in the list has index -1 and so goes to the first.
        AccessibilityOptions.Palette = all[(Array.IndexOf(all, AccessibilityOptions.Palette) + 1) % all.Length];
        Refresh();
    }

    public void OnClickTextSize() { AccessibilityOptions.TextSize = AccessibilityOptions.Next(AccessibilityOptions.TextSizes, AccessibilityOptions.TextSize); Refresh(); }
    public void OnClickGameSpeed() { AccessibilityOptions.GameSpeed = AccessibilityOptions.Next(AccessibilityOptions.GameSpeeds, AccessibilityOptions.GameSpeed); Refresh(); }
    public void OnToggleReduceMotion() { if (reduceMotionToggle != null) AccessibilityOptions.ReduceMotion = reduceMotionToggle.IsOn; }
    public void OnToggleCaptions() { if (captionsToggle != null) AccessibilityOptions.Captions = captionsToggle.IsOn; }
    public void OnToggleForgiving() { if (forgivingToggle != null) AccessibilityOptions.ForgivingInput = forgivingToggle.IsOn; }
    /// <summary>
    /// Refresh reads the volume back after the step, so the screen shows what OptionsManager holds
    /// rather than a sum made here.
    /// </summary>
    public void OnMusicDown() { OptionsManager.MusicVolume -= OptionsManager.VolumeStep; Refresh(); }
    public void OnMusicUp() { OptionsManager.MusicVolume += OptionsManager.VolumeStep; Refresh(); }
    public void OnEffectsDown() { OptionsManager.SFXVolume -= OptionsManager.VolumeStep; Refresh(); }
    public void OnEffectsUp() { OptionsManager.SFXVolume += OptionsManager.VolumeStep; Refresh(); }
}
