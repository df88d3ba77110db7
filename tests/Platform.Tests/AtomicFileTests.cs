/*
 * Checks that AtomicFile replaces a file completely or leaves it alone, and that temporary files
 * left by dead runs are swept away. A write goes to a temporary file in the target's folder and
 * takes the target's place only when the writer has finished. The sweep, which DataFolder.Use also
 * starts, deletes such files by name and age but spares those this process is still writing.
 */
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class AtomicFileTests
{
    [Fact]
    public void A_streamed_write_that_fails_midway_leaves_the_old_file_and_no_temporary_file()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "f.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        // Four bytes go out before the throw, so the failure comes when the temporary file is
        // already in use. The exception must reach the caller unchanged.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s => { s.Write([9, 9, 9, 9]); throw new IOException("stop"); }));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The pattern matches the target and also a temporary name such as .f.bin.1a2b3c4d.tmp, so
        // a single match means none was left.
        Assert.Single(Directory.GetFiles(w.DataDir, "*f.bin*"));

        // Two bytes replace three, so an overwrite in place would show as a stale third byte.
        AtomicFile.Write(path, s => s.Write([4, 5]));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
    }
}

[Collection(ProcessWide.Name)]
public class AtomicFileLeftoverTests
{
    /// <summary>
    /// Files are dated a day back by default, which puts them before the start of this process.
    /// </summary>
    private static string Make(string dir, string name, bool old = true)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, new byte[1000]);
        if (old) File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-1));
        return path;
    }

    [Fact]
    public void A_start_removes_the_unfinished_temporary_files_of_earlier_runs_in_every_folder_and_nothing_else()
    {
        using var w = new TestWorld();
        var gone = new[]
        {
            Make(Path.Combine(w.DataDir, "cache"), ".default.dat.1a2b3c4d.tmp"),
            Make(Path.Combine(w.DataDir, "cache"), ".default.dat.99990000.tmp"),
            Make(w.DataDir, ".prefs.json.0011aabb.tmp"),
            Make(Path.Combine(w.DataDir, "gameservices", "savedgames"), ".default.json.deadbeef.tmp"),
            Make(Path.Combine(w.DataDir, "cache", "httpfiles"), ".ab12.png.00000000.tmp"),
        };
        // Near misses of the pattern: no leading dot, no id, capitals in the id, or seven digits
        // instead of eight.
        var kept = new[]
        {
            Make(Path.Combine(w.DataDir, "cache"), "default.dat"),
            Make(Path.Combine(w.DataDir, "cache"), "notes.tmp"),
            Make(Path.Combine(w.DataDir, "cache"), ".default.dat.tmp"),
            Make(Path.Combine(w.DataDir, "cache"), ".default.dat.1A2B3C4D.tmp"),
            Make(Path.Combine(w.DataDir, "cache"), ".default.dat.1a2b3c4.tmp"),
            // Written since this process started: another running copy may be writing it.
            Make(Path.Combine(w.DataDir, "cache"), ".default.dat.abcdef01.tmp", old: false),
        };

        DataFolder.Use(w.DataDir);

        Assert.All(gone, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
    }

    [Fact]
    public async Task A_sweep_never_touches_a_write_of_this_process_in_flight()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "f.bin");
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var write = Task.Run(() => AtomicFile.Write(path, s =>
        {
            s.Write([1, 2, 3]);
            s.Flush();
            writing.Set();
            release.Wait();
        }));
        // Without this wait the search below could run before the temporary file exists.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        var tmp = Assert.Single(Directory.GetFiles(w.DataDir, ".f.bin.*.tmp"));
        // Name and age now both mark the file for removal, so only the knowledge that this process
        // is writing it can save it.
        File.SetLastWriteTimeUtc(tmp, DateTime.UtcNow.AddDays(-1));
        Assert.Equal(0, AtomicFile.RemoveLeftovers(w.DataDir));
        release.Set();
        await write;
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }
}
