/*
 * Checks that Preferences survives files it cannot use: broken JSON, single bad entries, a path
 * that cannot be read, and saves from many threads. A test writes the file into the world's data
 * folder and calls DataFolder.Use, which makes Preferences read it afresh; a second Use after Save
 * shows what really reached the disk. KeptAside holds the copies of rejected files, and Lines
 * counts the warnings. Lines must be created before the load it is to hear.
 */
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class PreferencesCorruptFileTests
{
    /// <summary>
    /// Collects every logged message from construction until Dispose. The list is locked for adding
    /// and counting, as messages may come from other threads.
    /// </summary>
    private sealed class Lines : IDisposable
    {
        public readonly List<LogMessage> All = new();
        public Lines() => Log.MessageLogged += Add;
        private void Add(LogMessage m) { lock (All) All.Add(m); }
        public int Count(LogLevel level, string part) { lock (All) return All.Count(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal)); }
        public void Dispose() => Log.MessageLogged -= Add;
    }

    /// <summary>
    /// In all of these cases the file as a whole is refused, even where valid JSON has the wrong
    /// shape or names a key twice. The copy kept aside must hold the same text as the refused file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":\"1\"},\"a\":{\"t\":\"i\",\"v\":\"2\"}}")]   // a key twice
    [InlineData("{ not json")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_store_starts_empty_and_works(string contents)
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        var file = Path.Combine(w.DataDir, Preferences.FileName);
        File.WriteAllText(file, contents);
        DataFolder.Use(w.DataDir);
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(1, lines.Count(LogLevel.Warning, "Preferences - Load() "));
        Assert.Equal(contents, File.ReadAllText(Assert.Single(KeptAside.CopiesOf(file))));
        Preferences.SetInt("a", 5);
        Preferences.Save();
        DataFolder.Use(w.DataDir);
        Assert.Equal(5, Preferences.GetInt("a"));
    }

    /// <summary>
    /// Here the damage is limited to one entry, so only that entry is lost. A key given twice
    /// inside an entry costs the entry, while a key given twice at the top level costs the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"s\",\"v\":5}")]         // a number where a text belongs
    [InlineData("{\"t\":\"x\",\"v\":\"3\"}")]      // an unknown type
    [InlineData("{\"t\":5,\"v\":\"3\"}")]
    [InlineData("{\"t\":\"s\"}")]
    [InlineData("{\"t\":\"s\",\"t\":\"i\",\"v\":\"3\"}")]   // a key twice inside the entry
    [InlineData("7")]
    [InlineData("null")]
    public void A_bad_entry_is_dropped_with_a_warning_and_the_good_ones_stay(string bad)
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        var file = Path.Combine(w.DataDir, Preferences.FileName);
        // The bad entry comes first, so the loader has to get past it to reach volume and
        // language.
        var contents = "{\"deviceId\":" + bad + ",\"volume\":{\"t\":\"f\",\"v\":\"0.5\"},\"language\":{\"t\":\"s\",\"v\":\"fr\"}}";
        File.WriteAllText(file, contents);
        DataFolder.Use(w.DataDir);

        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        Assert.Equal("fr", Preferences.GetString("language"));
        Assert.False(Preferences.HasKey("deviceId"));
        Assert.Equal(1, lines.Count(LogLevel.Warning, "deviceId"));
        // The complete file is kept aside although two entries were used, so the dropped value can
        // still be looked up.
        Assert.Equal(contents, File.ReadAllText(Assert.Single(KeptAside.CopiesOf(file))));
        Preferences.SetString("deviceId", "fresh");
        Preferences.Save();
        DataFolder.Use(w.DataDir);
        Assert.Equal("fresh", Preferences.GetString("deviceId"));
        Assert.Equal("fr", Preferences.GetString("language"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_one_warning_an_empty_store_in_memory_and_no_call_throws()
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        // A folder in the file's place reads as access denied, as a file without read rights does.
        var file = Path.Combine(w.DataDir, Preferences.FileName);
        Directory.CreateDirectory(file);
        DataFolder.Use(w.DataDir);
        Assert.Equal(3, Preferences.GetInt("level", 3));
        // Twenty rounds of set, get and save must work from memory without adding a second warning
        // or an error, and the folder must still be there afterwards.
        for (var i = 0; i < 20; i++)
        {
            Preferences.SetInt("level", i);
            Assert.Equal(i, Preferences.GetInt("level"));
            Preferences.Save();
        }
        Assert.True(Directory.Exists(file));
        Assert.Equal(1, lines.Count(LogLevel.Warning, "Preferences - Load() cannot read"));
        Assert.Equal(0, lines.Count(LogLevel.Error, "Preferences"));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_kept_aside_is_never_written_over()
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        // A fixed clock makes the time stamp in the copy's name predictable, so the test can
        // occupy the names in advance.
        WallClock.Override = () => new DateTime(2026, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);
        try
        {
            var file = Path.Combine(w.DataDir, Preferences.FileName);
            File.WriteAllText(file, "{ broken");
            // Every name the copy could take this millisecond is taken.
            File.WriteAllText(file + ".20260506070809123.corrupt", "not mine");
            // After the plain stamp come the numbered names _1 up to NamesPerMillisecond. Folders
            // block them as well as files would.
            for (var n = 1; n <= KeptAside.NamesPerMillisecond; n++) Directory.CreateDirectory(file + ".20260506070809123_" + n + ".corrupt");
            DataFolder.Use(w.DataDir);
            Preferences.SetInt("a", 1);
            Preferences.Save();
            Assert.Equal(1, Preferences.GetInt("a"));
            // With no copy possible, the broken file is the only one left, so Save must not
            // replace it. The new value lives in memory only.
            Assert.Equal("{ broken", File.ReadAllText(file));
            Assert.Equal(1, lines.Count(LogLevel.Warning, "is left alone"));
        }
        finally { WallClock.Override = null; }
    }

    [Fact]
    public void Kept_copies_carry_a_time_stamp_and_only_the_newest_few_of_each_file_stay()
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.DataDir, Preferences.FileName);
        var other = Path.Combine(w.DataDir, "prefs.json.old");
        // This name also begins with "prefs.json." and has the oldest stamp, so a careless match
        // on the prefix would delete it first.
        File.WriteAllText(other + ".20200101000000000.corrupt", "another file's copy");
        var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        try
        {
            for (var i = 0; i < KeptAside.KeptPerFile + 3; i++)
            {
                // Integer division gives 0, 0, 1, 1, 2, 2 and so on, so each second value forces a
                // numbered name.
                WallClock.Override = () => t.AddSeconds(i / 2);   // two of them in the same millisecond
                File.WriteAllText(file, "broken " + i);
                DataFolder.Use(w.DataDir);
                Assert.False(Preferences.HasKey("x"));
            }
        }
        finally { WallClock.Override = null; }
        var copies = KeptAside.CopiesOf(file);
        Assert.Equal(KeptAside.KeptPerFile, copies.Length);
        // Copies come newest first. The three oldest, 0 to 2, are gone, and the rest run from the
        // last one down to 3.
        Assert.Equal(Enumerable.Range(3, KeptAside.KeptPerFile).Reverse().Select(i => "broken " + i), copies.Select(File.ReadAllText));
        // The last i is 7: 7 / 2 gives second 3, and being the second copy at that time it gets
        // _1. This expects KeptPerFile to be 5; another value changes the name.
        Assert.Equal("prefs.json.20260101000003000_1.corrupt", Path.GetFileName(copies[0]));
        Assert.True(File.Exists(other + ".20200101000000000.corrupt"));
    }
}

[Collection(ProcessWide.Name)]
public class PreferencesThreadTests
{
    [Fact]
    public void Saves_from_several_threads_leave_the_newest_values_on_disk()
    {
        using var w = new TestWorld();
        // Each thread writes a key of its own, so the last value of each must be 40. An older
        // state written after a newer one would leave a smaller number on disk.
        Parallel.For(0, 8, t =>
        {
            for (var i = 1; i <= 40; i++) { Preferences.SetInt("k" + t, i); Preferences.Save(); }
        });
        DataFolder.Use(w.DataDir);
        for (var t = 0; t < 8; t++) Assert.Equal(40, Preferences.GetInt("k" + t));
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }
}
