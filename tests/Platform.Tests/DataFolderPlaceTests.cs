/*
 * Tests where the data folder lies by default and how data from a former default place get to the
 * new one. DefaultPath and FormerDefaultPath work on an operating system flag and two lookup
 * functions passed in, so the expected places can be checked on whichever system runs the tests.
 * DataFolderMove.Run then takes the former and the new folder and tries a move, falls back to a
 * copy, and as a last resort stays with the former folder. Its result names the folder to use and,
 * if there is something to report, a level and a text.
 */
using System.Net.Sockets;

namespace Talvoro.Platform.Tests;

public class DataFolderPlaceTests
{
    private const string Profile = "/users/ann", LocalAppData = "/users/ann/AppData/Local";

    /// <summary>
    /// Throwing for other folders makes a test fail as soon as the code asks for a place it should
    /// not depend on.
    /// </summary>
    private static string Folder(Environment.SpecialFolder f) => f switch
    {
        Environment.SpecialFolder.UserProfile => Profile,
        Environment.SpecialFolder.LocalApplicationData => LocalAppData,
        _ => throw new ArgumentException("not asked for: " + f),
    };

    /// <summary>
    /// A former folder is expected only for Windows with XDG_DATA_HOME unset or empty; for instance
    /// /d/xdg gives the Quorrin folder below it and null, meaning nothing to move.
    /// </summary>
    public static TheoryData<string, string?, string, string?> Places => new()
    {
        // system, XDG_DATA_HOME, default folder, former default folder to move from
        { "windows", null, Path.Combine(LocalAppData, "Quorrin"), Path.Combine(Profile, ".local", "share", "Quorrin") },
        { "windows", "", Path.Combine(LocalAppData, "Quorrin"), Path.Combine(Profile, ".local", "share", "Quorrin") },
        { "windows", "/d/xdg", Path.Combine("/d/xdg", "Quorrin"), null },
        { "linux", null, Path.Combine(Profile, ".local", "share", "Quorrin"), null },
        { "linux", "/d/xdg", Path.Combine("/d/xdg", "Quorrin"), null },
        { "macos", null, Path.Combine(Profile, ".local", "share", "Quorrin"), null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_default_folder_follows_the_system_and_an_xdg_folder_the_player_set(string system, string? xdg, string expected, string? former)
    {
        string? Environment(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        var windows = system == "windows";
        Assert.Equal(expected, DataFolder.DefaultPath(windows, Environment, Folder));
        Assert.Equal(former, DataFolder.FormerDefaultPath(windows, Environment, Folder));
    }
}

public sealed class DataFolderMoveTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test, so the tests get separate roots and Dispose removes
    /// just the one of its own test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorrin-move-" + Guid.NewGuid().ToString("N"));
    private string Former => Path.Combine(root, "home", ".local", "share", "Quorrin");
    private string Current => Path.Combine(root, "AppData", "Local", "Quorrin");

    public void Dispose() { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }

    private static void Fill(string folder, string progress)
    {
        Directory.CreateDirectory(Path.Combine(folder, "cache"));
        File.WriteAllText(Path.Combine(folder, "cache", "default.dat"), progress);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{}");
    }

    private static string Progress(string folder) => File.ReadAllText(Path.Combine(folder, "cache", "default.dat"));

    /// <summary>
    /// Takes the place of the real move to force the copy path on a single volume; its message has
    /// to reappear in the reported text.
    /// </summary>
    private static void FailingMove(string from, string to) => throw new IOException("not the same device");

    [Fact]
    public void The_former_folder_alone_is_moved_to_the_new_place_once()
    {
        Fill(Former, "old progress");

        var moved = DataFolderMove.Run(Former, Current);

        Assert.Equal((Current, LogLevel.Info, "moved data from " + Former + " to " + Current), (moved.Folder, moved.Level, moved.Text));
        Assert.Equal("old progress", Progress(Current));
        Assert.True(File.Exists(Path.Combine(Current, "prefs.json")));
        Assert.False(Directory.Exists(Former));
        // A second run finds no former folder left, so there is nothing to report.
        Assert.Null(DataFolderMove.Run(Former, Current).Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_folder_is_used_as_it_is_and_never_overwritten(bool formerToo)
    {
        Fill(Current, "new progress");
        if (formerToo) Fill(Former, "old progress");

        var moved = DataFolderMove.Run(Former, Current);

        Assert.Equal((Current, (string?)null), (moved.Folder, moved.Text));
        Assert.Equal("new progress", Progress(Current));
        if (formerToo) Assert.Equal("old progress", Progress(Former));
        Assert.Null(DataFolderMove.Run(null, Current).Text);
    }

    [Fact]
    public void Data_that_cannot_be_moved_are_copied_and_the_former_folder_is_kept()
    {
        Fill(Former, "old progress");
        // A copy an earlier start did not finish.
        Directory.CreateDirectory(Current + ".moving");
        // The leftover must be cleared before the copy starts, or this file would end up in the
        // new folder.
        File.WriteAllText(Path.Combine(Current + ".moving", "half"), "");

        var moved = DataFolderMove.Run(Former, Current, FailingMove);

        Assert.Equal((Current, LogLevel.Warning), (moved.Folder, moved.Level));
        Assert.Equal("copied data from " + Former + " to " + Current + " (they could not be moved: not the same device); the old folder is kept and may be deleted", moved.Text);
        Assert.Equal("old progress", Progress(Current));
        Assert.Equal("old progress", Progress(Former));
        Assert.False(File.Exists(Path.Combine(Current, "half")));
        Assert.False(Directory.Exists(Current + ".moving"));
    }

    [SkippableFact]
    public void Data_on_another_volume_are_copied_and_the_former_folder_is_kept()
    {
        // A memory file system on most Linux machines: another volume than the temp folder, so no rename crosses it.
        var elsewhere = Path.Combine("/dev/shm", "quorrin-move-" + Guid.NewGuid().ToString("N"));
        Skip.IfNot(Directory.Exists("/dev/shm"), "no /dev/shm here");
        var former = Path.Combine(elsewhere, "Quorrin");
        try
        {
            // Directory.Move needs the target's parent to exist, or the probe would fail for the
            // wrong reason and the test would not skip.
            Directory.CreateDirectory(root);
            Directory.CreateDirectory(former);
            var probe = Path.Combine(root, "probe");
            // A rename that works proves that both folders share a volume. Skip.If reports by
            // throwing, but not an IOException, so the catch below lets it through and absorbs
            // just the failed rename.
            try { Directory.Move(former, probe); Directory.Move(probe, former); Skip.If(true, "/dev/shm is on the temp folder's volume here"); }
            catch (IOException) { }
            Fill(former, "old progress");

            var moved = DataFolderMove.Run(former, Current);

            Assert.Equal((Current, LogLevel.Warning), (moved.Folder, moved.Level));
            // The system's own error text follows here and differs between machines, so only the
            // start is compared.
            Assert.StartsWith("copied data from " + former + " to " + Current + " (they could not be moved: ", moved.Text);
            Assert.Equal("old progress", Progress(Current));
            Assert.True(File.Exists(Path.Combine(Current, "prefs.json")));
            Assert.Equal("old progress", Progress(former));
        }
        finally { if (Directory.Exists(elsewhere)) Directory.Delete(elsewhere, recursive: true); }
    }

    [Fact]
    public void Data_that_can_be_neither_moved_nor_read_stay_and_are_used_where_they_are()
    {
        Fill(Former, "old progress");
        // A socket cannot be opened as a file, not even by root.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding creates the socket's node inside cache, which Fill has to have made by now; the
        // copy then fails on it.
        socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(Former, "cache", "unreadable")));

        var moved = DataFolderMove.Run(Former, Current, FailingMove);

        Assert.Equal((Former, LogLevel.Warning), (moved.Folder, moved.Level));
        Assert.StartsWith("could not move data from " + Former + " to " + Current + " (not the same device; ", moved.Text);
        Assert.EndsWith("); the data stay in " + Former + " and are used there", moved.Text);
        // A failed copy must leave neither a new folder, which a later start would use as it is,
        // nor the .moving folder.
        Assert.False(Directory.Exists(Current));
        Assert.False(Directory.Exists(Current + ".moving"));
        Assert.Equal("old progress", Progress(Former));
    }
}
