/*
 * Checks that accessibility and sound options act at once, outlast a restart and fall back to
 * defaults when a stored value is not a valid choice, and that the accessibility offer comes once.
 * The options live partly in static state, such as the palette and the text scale, and partly in
 * preferences in a data folder. A restart is therefore played either by resetting the static part
 * and loading again, or by opening a second AppWorld on the same folder.
 */
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class AccessibilityOptionsTests : IDisposable
{
    /// <summary>
    /// Palette and text scale are static and would leak into later tests; xUnit calls this after
    /// each test, even one whose assertion failed.
    /// </summary>
    public void Dispose()
    {
        TrackPalette.Use(HazardPalette.Standard);
        TextScale.Factor = 1f;
    }

    [Fact]
    public void Every_choice_is_applied_at_once_kept_and_read_back_at_the_next_start()
    {
        using var w = new TestWorld();
        AccessibilityOptions.Load();
        // Fetched before the palette changes, so the later check shows that this same object was
        // recoloured and not replaced by another.
        var explosive = TrackPalette.FaceOf(CubeKind.Explosive);
        Assert.Equal(CubeColors.Standard.Explosive, explosive.Color);

        AccessibilityOptions.Palette = HazardPalette.Deuteranopia;
        AccessibilityOptions.TextSize = 150;
        AccessibilityOptions.ReduceMotion = true;
        AccessibilityOptions.Captions = true;
        AccessibilityOptions.GameSpeed = 85;
        AccessibilityOptions.ForgivingInput = true;
        // The cubes already on a track change with their kind's material.
        Assert.Equal(CubeColors.Deuteranopia.Explosive, explosive.Color);
        // The size is a percentage: 150 / 100 = 1.5.
        Assert.Equal(1.5f, TextScale.Factor);
        Assert.Equal(new RunAssists(85, true), AccessibilityOptions.Assists);

        // A new start in the same folder reads every choice back.
        DataFolder.Use(w.DataDir);
        // Back to the defaults, so the values checked below can come from nowhere but the stored
        // preferences.
        TrackPalette.Use(HazardPalette.Standard);
        TextScale.Factor = 1f;
        AccessibilityOptions.Load();
        Assert.Equal(HazardPalette.Deuteranopia, AccessibilityOptions.Palette);
        Assert.Equal(HazardPalette.Deuteranopia, TrackPalette.Current);
        Assert.Equal(150, AccessibilityOptions.TextSize);
        Assert.Equal(1.5f, TextScale.Factor);
        Assert.True(AccessibilityOptions.ReduceMotion);
        Assert.True(AccessibilityOptions.Captions);
        Assert.Equal(new RunAssists(85, true), AccessibilityOptions.Assists);
    }

    /// <summary>
    /// "Sepia" is no palette name; "3" is included because enum parsing also accepts numbers; 400
    /// and 5 lie outside the offered sizes and speeds.
    /// </summary>
    [Theory]
    [InlineData(AccessibilityOptions.PaletteKey, "Sepia")]
    [InlineData(AccessibilityOptions.PaletteKey, "3")]
    [InlineData(AccessibilityOptions.TextSizeKey, "400")]
    [InlineData(AccessibilityOptions.GameSpeedKey, "5")]
    public void A_stored_value_that_is_not_a_choice_gives_the_default_and_a_warning(string key, string stored)
    {
        using var w = new TestWorld();
        var warnings = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Warning) warnings.Add(m.Text); }
        Log.MessageLogged += OnLog;
        // The palette is stored as text and the others as whole numbers, so the bad value is
        // written in the type that Load reads.
        if (key == AccessibilityOptions.PaletteKey) Preferences.SetString(key, stored);
        else Preferences.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        AccessibilityOptions.Load();
        Assert.Equal(HazardPalette.Standard, AccessibilityOptions.Palette);
        Assert.Equal(100, AccessibilityOptions.TextSize);
        Assert.Equal(100, AccessibilityOptions.GameSpeed);
        Log.MessageLogged -= OnLog;
        // The palette warning is recognised by the word "palette", the others by their preference
        // key.
        Assert.Contains(warnings, m => m.Contains(key == AccessibilityOptions.PaletteKey ? "palette" : key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_volume_sets_its_track_and_a_switch_that_is_off_still_silences_it()
    {
        using var w = new TestWorld();
        new GameObject("options").AddComponent<OptionsManager>();
        // Lets the new component start before the options are changed.
        w.Step();
        OptionsManager.MusicVolume = 40;
        Assert.Equal(0.4f, SoundManager.GetVolume(SoundTrack.Music), 3);
        OptionsManager.SFXVolume = 73;                       // kept in tenths
        // 73 is kept as 70, so the effects track plays at 0.7.
        Assert.Equal(70, OptionsManager.SFXVolume);
        Assert.Equal(0.7f, SoundManager.GetVolume(SoundTrack.Effects), 3);
        // Switching off silences the track but keeps the stored 40, which is why switching on
        // again brings back 0.4.
        OptionsManager.MusicState = false;
        Assert.Equal(0f, SoundManager.GetVolume(SoundTrack.Music));
        OptionsManager.MusicState = true;
        Assert.Equal(0.4f, SoundManager.GetVolume(SoundTrack.Music), 3);
        Assert.Equal(40, Preferences.GetInt(OptionsManager.MusicVolumePrefKey));
        // Full volume is put back by hand, because Dispose resets the palette and text scale but
        // not the sound.
        OptionsManager.MusicVolume = 100;
        OptionsManager.SFXVolume = 100;
    }

    /// <summary>
    /// The flag picks the input device: false confirms with the Enter key, true with the pad's
    /// lower button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_is_offered_once_at_the_first_start_after_the_consent(bool pad)
    {
        // Both app runs share this folder, which is how the second one knows that the offer was
        // already made.
        var dir = Directory.CreateTempSubdirectory("quorrin-offer").FullName;
        try
        {
            // The inner block closes the first app before the second opens the same folder.
            using (var app = new AppWorld(dataDir: dir, offerAccessibility: true))
            {
                if (pad) app.W.Input.PadConnected = true;
                app.StartToHome();
                Assert.True(app.RunUntil(() => app.Popup(AccessibilityOffer.Identifier) != null, 5f), "no offer came");
                app.W.Step(3);
                // Its "set now" has the focus: the confirm key or the pad's confirm button opens the screen.
                Assert.Equal("YesButton", FocusNavigator.Focused?.GameObject.Name);
                if (pad) app.W.Input.PadTap(PadButton.South); else app.W.Input.Tap(Key.Enter);
                Assert.True(app.RunUntilScreen("Accessibility", 5f));
            }
            using (var again = new AppWorld(dataDir: dir, offerAccessibility: true))
            {
                again.StartToHome();
                // Gives a second offer time to appear before its absence is checked.
                again.W.Engine.Simulate(1f);
                Assert.Null(again.Popup(AccessibilityOffer.Identifier));
                Assert.Equal("Home", again.Screen);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
