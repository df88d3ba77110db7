/*
 * Checks that the graphics quality picked on the options screen is shown, saved and preferred over
 * the configured setting after a restart. Two AppWorlds run one after the other on the same data
 * directory, and Graphics.Reset between them drops the static quality so the second has to load it
 * again.
 */
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public sealed class GraphicsOptionTests : IDisposable
{
    /// <summary>
    /// The quality is static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose() => Graphics.Reset();

    [Fact]
    public void The_graphics_button_names_the_quality_cycles_it_with_its_key_and_the_pick_wins_over_the_setting_next_time()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-gfx-" + Guid.NewGuid().ToString("N"));
        // Passed unchanged to both runs, so Low in the second one can come only from the saved
        // preference.
        var settings = new Dictionary<string, string?> { [GraphicsOptions.QualitySetting] = "high" };
        try
        {
            using (var app = new AppWorld(dataDir: dir, settings: settings))
            {
                Graphics.Reset();
                app.StartToHome();
                app.View<HomeScreenView>()!.ShowOptionsScreen();
                Assert.True(app.RunUntilScreen("Options", 2f));
                var options = app.View<OptionsScreenView>()!;
                // Looks the text up on every call, so it still reads the right label if the screen
                // has been rebuilt in between.
                Text Label() => options.graphicsButton!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
                var l = Talvoro.Localization.LocalizationManager.Instance;
                Assert.True(Graphics.High);
                Assert.Equal(l.Localize("text.options.graphics.high"), Label().Content);
                app.W.Input.Tap(Key.Q);
                app.W.Step(3);
                Assert.Equal(GraphicsQuality.Low, Graphics.Quality);
                Assert.Equal(l.Localize("text.options.graphics.low"), Label().Content);
                // The pick has to be in the preferences by now, because the next run reads it from
                // there.
                Assert.Equal("low", Preferences.GetString(Graphics.PreferenceKey));
            }
            // Started again with the setting still at high: the player's pick holds.
            Graphics.Reset();
            using (var again = new AppWorld(dataDir: dir, settings: settings))
            {
                again.StartToHome();
                Assert.Equal(GraphicsQuality.Low, Graphics.Quality);
                again.View<HomeScreenView>()!.ShowOptionsScreen();
                Assert.True(again.RunUntilScreen("Options", 2f));
                // From Low the next click must lead back to High; this time through the click
                // handler instead of the key.
                again.View<OptionsScreenView>()!.OnClickGraphics();
                Assert.True(Graphics.High);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
