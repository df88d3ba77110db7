/*
 * Tests how settings are gathered from a JSON file, environment variables and the command line,
 * and how sections become typed options. BuildSettings.Load combines the three sources, while
 * LoadFrom puts in a plain dictionary; Configuration, Bind and the Current property of the options
 * types then read whatever was loaded last. That state belongs to the whole process, so both
 * classes join the ProcessWide collection, whose tests xUnit does not run in parallel with each
 * other, and the tests end by loading an empty dictionary.
 */
using Microsoft.Extensions.Configuration;
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class BuildSettingsTests
{
    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file_and_a_broken_file_keeps_the_others()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "appsettings.json");
        // Double underscores stand for the colon in a configuration key, so with its prefix
        // dropped this is Server:Consent and outranks the file's value for it.
        Environment.SetEnvironmentVariable("QUORRIN__Server__Consent", "http://env");
        try
        {
            File.WriteAllText(file, """{ "Server": { "Consent": "http://file", "Images": "http://file-images" }, "App": { "Debug": false } }""");
            // The first switch has no value and must not swallow --App:Debug as one; otherwise
            // Debug would stay at the file's false.
            BuildSettings.Load(["--ui-gallery", "--App:Debug", "true", "--level", "ice"], dir);
            Assert.Equal("http://env", BuildSettings.Configuration["Server:Consent"]);
            Assert.Equal("http://file-images", BuildSettings.Configuration["Server:Images"]);
            Assert.True(AppBuildOptions.Current.Debug);
            // A load starts from scratch: the earlier --App:Debug is forgotten and the file's
            // false shows again.
            BuildSettings.Load(["--Server:Consent=http://cli"], dir);
            Assert.Equal("http://cli", BuildSettings.Configuration["Server:Consent"]);
            Assert.False(AppBuildOptions.Current.Debug);

            File.WriteAllText(file, "{ broken");
            BuildSettings.Load(["--App:Debug", "true"], dir);
            Assert.True(AppBuildOptions.Current.Debug);
            Assert.Equal("http://env", BuildSettings.Configuration["Server:Consent"]);
            // Only the file held this key, so the unreadable file leaves it null while the other
            // two sources still count.
            Assert.Null(BuildSettings.Configuration["Server:Images"]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUORRIN__Server__Consent", null);
            BuildSettings.LoadFrom(new Dictionary<string, string?>());
            Directory.Delete(dir, true);
        }
    }
}

[Collection(ProcessWide.Name)]
public class TypedSettingsTests
{
    public sealed class Sample
    {
        public int Rate { get; set; } = 60;
        public string? Name { get; set; }
    }

    [Fact]
    public void A_section_binds_onto_its_options_once_per_load_and_a_value_that_does_not_fit_keeps_the_defaults()
    {
        try
        {
            BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Sample:Rate"] = "120", ["Sample:Name"] = "a" });
            var first = BuildSettings.Bind("Sample", c => c.Get<Sample>());
            Assert.Equal((120, "a"), (first.Rate, first.Name));
            // Until the next load the same instance comes back, so callers can share it without
            // binding again.
            Assert.Same(first, BuildSettings.Bind("Sample", c => c.Get<Sample>()));

            // Rate is absent here, so it falls back to the initializer's 60 rather than keeping
            // the 120 of the load before.
            BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Sample:Name"] = "b" });
            var again = BuildSettings.Bind("Sample", c => c.Get<Sample>());
            Assert.Equal((60, "b"), (again.Rate, again.Name));

            var warnings = new List<string>();
            void Hook(LogMessage m) { if (m.Level == LogLevel.Warning) lock (warnings) warnings.Add(m.Text); }
            Log.MessageLogged += Hook;
            try
            {
                // One value that cannot be converted discards the section as a whole: Name is
                // fine, yet comes back null beside the default 60.
                BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Sample:Rate"] = "fast", ["Sample:Name"] = "c" });
                var bad = BuildSettings.Bind("Sample", c => c.Get<Sample>());
                Assert.Equal((60, (string?)null), (bad.Rate, bad.Name));
            }
            finally { Log.MessageLogged -= Hook; }
            Assert.Contains(warnings, w => w.Contains("Sample", StringComparison.Ordinal));
        }
        finally { BuildSettings.LoadFrom(new Dictionary<string, string?>()); }
    }

    [Fact]
    public void Each_subsystem_reads_its_setting_by_the_name_the_settings_table_gives()
    {
        try
        {
            BuildSettings.LoadFrom(new Dictionary<string, string?>
            {
                ["DataDir"] = "/tmp/data", ["Http:UserAgent"] = "agent", ["Http:MaxReplyBytes"] = "10", ["Server:Url"] = "http://s",
                ["RemoteConfig:Address"] = "http://r", ["Graphics:Quality"] = "low", ["Simulation:StepsPerSecond"] = "120",
                ["GameServices:Disabled"] = "true", ["App:DevelopmentBuild"] = "true",
            });
            Assert.Equal("/tmp/data", DataFolderOptions.Current.DataDir);
            Assert.Equal(("agent", "10"), (HttpOptions.Current.UserAgent, HttpOptions.Current.MaxReplyBytes));
            Assert.Equal("http://s", ServerOptions.Current.Url);
            Assert.Equal("http://r", RemoteConfigOptions.Current.Address);
            Assert.Equal("low", GraphicsOptions.Current.Quality);
            Assert.Equal(120, SimulationOptions.Current.StepsPerSecond);
            Assert.True(LocalGameServicesOptions.Current.Disabled);
            Assert.True(AppBuildOptions.Current.DevelopmentBuild);
        }
        finally { BuildSettings.LoadFrom(new Dictionary<string, string?>()); }
    }
}
