namespace Talvoro.Platform.Tests;

public class PreferencesCorruptFileTests
{
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":\"1\"},\"a\":{\"t\":\"i\",\"v\":\"2\"}}")]   // a key twice
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":3}}")]                                     // a number where a text belongs
    [InlineData("{\"a\":{\"t\":\"x\",\"v\":\"3\"}}")]
    [InlineData("{\"a\":7}")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty_and_works(string contents)
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageLogged += OnLog;
        try
        {
            var file = Path.Combine(w.DataDir, Preferences.FileName);
            File.WriteAllText(file, contents);
            DataFolder.Use(w.DataDir);
            Assert.False(Preferences.HasKey("a"));
            Assert.Contains(errors, e => e.StartsWith("Preferences - Load() ", StringComparison.Ordinal));
            Assert.Equal(contents, File.ReadAllText(file + ".corrupt"));
            Preferences.SetInt("a", 5);
            Preferences.Save();
            DataFolder.Use(w.DataDir);
            Assert.Equal(5, Preferences.GetInt("a"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}

public class PreferencesThreadTests
{
    [Fact]
    public void Saves_from_several_threads_leave_the_newest_values_on_disk()
    {
        using var w = new TestWorld();
        Parallel.For(0, 8, t =>
        {
            for (var i = 1; i <= 40; i++) { Preferences.SetInt("k" + t, i); Preferences.Save(); }
        });
        DataFolder.Use(w.DataDir);
        for (var t = 0; t < 8; t++) Assert.Equal(40, Preferences.GetInt("k" + t));
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }
}
