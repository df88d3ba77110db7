/*
 * Checks which source wins when a setting is given more than once, and that a settings file that
 * cannot be parsed drops out without taking the other sources along. The environment variable and
 * BuildSettings belong to the whole process, so the finally block clears both for the tests that
 * follow.
 */
namespace Talvoro.Platform.Tests;

public class BuildSettingsTests
{
    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file_and_a_broken_file_keeps_the_others()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "appsettings.json");
        // The double underscores stand for colons, so this sets Server:Consent.
        Environment.SetEnvironmentVariable("QUORRIN__Server__Consent", "http://env");
        try
        {
            File.WriteAllText(file, """{ "Server": { "Consent": "http://file", "Images": "http://file-images" }, "App": { "Debug": false } }""");
            // The first switch has no value and must not swallow the --App:Debug after it, or the
            // file's false would stand.
            BuildSettings.Load(["--ui-gallery", "--App:Debug", "true", "--level", "ice"], dir);
            Assert.Equal("http://env", BuildSettings.Get("Server:Consent"));
            Assert.Equal("http://file-images", BuildSettings.Get("Server:Images"));
            Assert.True(BuildSettings.IsDebug);
            BuildSettings.Load(["--Server:Consent=http://cli"], dir);
            Assert.Equal("http://cli", BuildSettings.Get("Server:Consent"));
            // Each Load starts afresh: the debug switch of the previous call is gone.
            Assert.False(BuildSettings.IsDebug);

            File.WriteAllText(file, "{ broken");
            BuildSettings.Load(["--App:Debug", "true"], dir);
            Assert.True(BuildSettings.IsDebug);
            Assert.Equal("http://env", BuildSettings.Get("Server:Consent"));
            Assert.Null(BuildSettings.Get("Server:Images"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUORRIN__Server__Consent", null);
            BuildSettings.LoadFrom(new Dictionary<string, string?>());
            Directory.Delete(dir, true);
        }
    }
}
