/*
 * Checks how FileManager downloads images and texts, shares and limits downloads, and keeps
 * results on disk or in the index. FilesFixture supplies an HTTP server with routes, a world to
 * step and the cache index, and RecordingHandler collects what a request delivers. A load is
 * answered at once from the cache or with an address error; otherwise it waits in
 * WaitingOperations, moves to LoadingOperations on a later frame and ends in the handler. With
 * HoldRequests set, the server keeps its replies back until Release, which lets a test look at
 * downloads that are still running.
 */
using System.Text;
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Files;

public class FileManagerTests
{
    /// <summary>
    /// Images and index entries are stored under this hash of their address, so the results are
    /// fixed: a different algorithm would no longer find what earlier runs have stored.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("http://127.0.0.1/img.png", 67434898)]
    [InlineData("h\u00e9llo\u0000world", 1546290286)] // stops at the zero unit
    public void TextHashMatchesTheStoredNames(string text, int hash) => Assert.Equal(hash, FileManager.TextHash(text));

    [Fact]
    public void AtMostFiveDownloadsRunAtOnceAndTheSixthStartsWhenOneEnds()
    {
        using var f = new FilesFixture { HoldRequests = true };
        var handlers = new List<RecordingHandler>();
        for (var i = 0; i < 6; i++)
        {
            f.RouteImage("img" + i + ".png");
            var h = new RecordingHandler();
            handlers.Add(h);
            FileManager.LoadImage(f.Url("img" + i + ".png"), h, 60);
        }
        // Loading only queues the request; no download starts before the first frame is stepped.
        Assert.Equal(6, FileManager.WaitingOperations.Count);
        f.World.Step();
        Assert.Equal(5, FileManager.LoadingOperations.Count);
        Assert.Single(FileManager.WaitingOperations);
        // The server has to see the five requests before one is released, otherwise the counts
        // below would depend on timing.
        Assert.True(f.WaitFor(() => f.InFlight == 5));

        // Lets one reply go. One handler finishes and the sixth download takes the free place, so
        // the number in flight returns to 5.
        f.Release();
        Assert.True(f.WaitFor(() => handlers.Count(h => h.Done) == 1));
        Assert.True(f.WaitFor(() => FileManager.WaitingOperations.Count == 0 && f.InFlight == 5));
        f.Release(5);
        Assert.True(f.WaitFor(() => handlers.All(h => h.Done)));
        // The highest number of requests seen at once, which also catches a brief overrun that the
        // checks in between could miss.
        Assert.Equal(5, f.MaxInFlight);
        Assert.All(handlers, h => Assert.IsType<Texture2D>(Assert.Single(h.Completed)));
        // Finished operations are cleared from the list by later frames and not at the moment they
        // deliver.
        f.World.Step(2);
        Assert.Empty(FileManager.LoadingOperations);
    }

    [Fact]
    public void RequestsForOneAddressShareOneDownloadAndUnsubscribedHandlersHearNothing()
    {
        // Three handlers ask for one address: two before the download starts and one while it is
        // running.
        using var f = new FilesFixture { HoldRequests = true };
        f.RouteImage("shared.png");
        var url = f.Url("shared.png");
        var a = new RecordingHandler();
        var b = new RecordingHandler();
        var gone = new RecordingHandler();
        FileManager.LoadImage(url, a, 60);
        FileManager.LoadImage(url, gone, 60);
        f.World.Step();
        FileManager.LoadImage(url, b, 60); // joins the running download
        // Leaving does not cancel the download, because the other two handlers still wait for it.
        FileManager.Unsubscribe(gone);
        f.Release();
        Assert.True(f.WaitFor(() => a.Done && b.Done));
        // The extra frames give a late call to the unsubscribed handler the chance to show up
        // before it is ruled out.
        f.World.Step(3);
        Assert.Equal(1, f.RequestsTo("shared.png"));
        // Both handlers get the same texture object, not two decoded copies.
        Assert.Same(a.Completed[0], b.Completed[0]);
        Assert.False(gone.Done);
    }

    [Fact]
    public void ADownloadedImageIsKeptUnderItsHashAndServedFromDiskUntilItExpires()
    {
        using var f = new FilesFixture();
        var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        WallClock.Override = () => start;
        f.RouteImage("pic.png", FilesFixture.Picture(6, 3));
        var url = f.Url("pic.png");
        var first = new RecordingHandler();
        FileManager.LoadImage(url, first, 60);
        Assert.True(f.WaitFor(() => first.Done));
        var texture = Assert.IsType<Texture2D>(Assert.Single(first.Completed));
        Assert.Equal((6, 3), (texture.Width, texture.Height));

        var file = Path.Combine(f.World.DataDir, "cache", "httpfiles", FilesFixture.KeyOf(url) + ".png");
        Assert.True(File.Exists(file));
        // Exactly one file may be there, so a leftover temporary file would fail the test.
        Assert.Equal([file], Directory.GetFiles(Path.Combine(f.World.DataDir, "cache", "httpfiles")));
        // The index record keeps the address, the kind and the path of the file; the picture
        // itself is not in the index.
        var record = CacheFileData.FromJson(f.Index.GetData(FilesFixture.KeyOf(url), CacheGetMode.Forced))!;
        Assert.Equal((url, CacheContentType.ImageFile, file), (record.Url, record.ContentType, record.Content));

        var again = new RecordingHandler();
        FileManager.LoadImage(url, again, 60);
        var fromDisk = Assert.IsType<Texture2D>(Assert.Single(again.Completed)); // at once, no frame needed
        Assert.Equal(texture.Pixels, fromDisk.Pixels);
        Assert.Equal(1, f.RequestsTo("pic.png"));

        // 61 seconds is just past the 60 second lifetime given at the first load.
        WallClock.Override = () => start.AddSeconds(61);
        var expired = new RecordingHandler();
        FileManager.LoadImage(url, expired, 60);
        // Contrast with the load above: no answer at once means the expired copy was not used, and
        // its file is already deleted before the new download finishes.
        Assert.False(expired.Done);
        Assert.False(File.Exists(file)); // the cache dropped the entry and its file
        Assert.True(f.WaitFor(() => expired.Done));
        Assert.Equal(2, f.RequestsTo("pic.png"));
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// A lifetime of zero or below means no caching: the picture is delivered, but neither an index
    /// entry nor a file remains.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ImagesWithoutALifetimeAreDeliveredButNotKept(int cacheTime)
    {
        using var f = new FilesFixture();
        f.RouteImage("once.png");
        var h = new RecordingHandler();
        FileManager.LoadImage(f.Url("once.png"), h, cacheTime);
        Assert.True(f.WaitFor(() => h.Done));
        Assert.IsType<Texture2D>(Assert.Single(h.Completed));
        Assert.Empty(f.Index.GetEntries());
        // Either outcome is accepted, a folder that was never created or one that is empty.
        Assert.False(Directory.Exists(Path.Combine(f.World.DataDir, "cache", "httpfiles")) &&
                     Directory.GetFiles(Path.Combine(f.World.DataDir, "cache", "httpfiles")).Length > 0);
    }

    /// <summary>
    /// Pairs a way for an image to go wrong with a part of the expected error. The cases cover a
    /// body that does not match its type, a PNG cut after 60 bytes, an unsupported type, two HTTP
    /// failures and a 200 MiB body against the limit of 33554432 bytes, which is 32 MiB. Replies
    /// are given as functions so that they are built when the server needs them.
    /// </summary>
    public static TheoryData<string, Func<Reply>, string> RefusedImages() => new()
    {
        { "html served as png", () => Reply.Text("<html>oops</html>", 200, "image/png"), "Image not valid" },
        { "truncated png", () => Reply.Bytes(ImageCodec.EncodeToPng(FilesFixture.Picture(32, 32))[..60], "image/png"), "truncated" },
        { "gif", () => Reply.Bytes(Encoding.ASCII.GetBytes("GIF89a...."), "image/gif"), "Image bad format content-type=image/gif" },
        { "not found", () => Reply.Text("missing", 404, "text/plain"), "_responseCode=404" },
        { "server error", () => Reply.Text("boom", 500, "text/plain"), "webRequestFailed_error=" },
        { "endless body", () => Reply.Filler(200L * 1024 * 1024, "image/png"), "reply larger than 33554432 bytes" },
    };

    [Theory]
    [MemberData(nameof(RefusedImages))]
    public void AFailedOrInvalidImageLeavesNoFileAndNoIndexEntry(string what, Func<Reply> reply, string errorPart)
    {
        using var f = new FilesFixture();
        using var log = new Localization.LogCapture();
        f.Route("bad.png", reply);
        var h = new RecordingHandler();
        FileManager.LoadImage(f.Url("bad.png"), h, 3600);
        // The case name is passed as the failure message, to show which reply never led to an
        // answer.
        Assert.True(f.WaitFor(() => h.Done), what);
        Assert.Empty(h.Completed);
        // Exactly one error must arrive, so a failure that is reported twice also fails the test.
        Assert.Contains(errorPart, Assert.Single(h.Errors));
        Assert.Empty(f.Index.GetEntries());
        var folder = Path.Combine(f.World.DataDir, "cache", "httpfiles");
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);
        Assert.Contains(log.Warnings, l => l.StartsWith("[FileManager] Load Error Url=", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIndexEntryPointingOutsideTheFolderIsRefusedAndNothingThereIsTouched()
    {
        using var f = new FilesFixture();
        using var log = new Localization.LogCapture();
        f.RouteImage("avatar.png", FilesFixture.Picture(3, 3));
        var url = f.Url("avatar.png");
        var victim = Path.Combine(f.World.DataDir, "user_data.png");
        // The outside picture is 9 wide and the served one 3, so the width of the delivered
        // texture tells which of them was read.
        File.WriteAllBytes(victim, ImageCodec.EncodeToPng(FilesFixture.Picture(9, 9, Color.Black)));
        var key = FilesFixture.KeyOf(url);
        // The entry has the right key, address and kind and has not expired; only its path points
        // outside the image folder.
        f.Index.SetData(key, new CacheFileData(url, CacheContentType.ImageFile, victim).ToJson(), 3600, CacheContentType.ImageFile);

        var h = new RecordingHandler();
        FileManager.LoadImage(url, h, 3600);
        Assert.Contains(log.Warnings, l => l.Contains("Index entry refused", StringComparison.Ordinal));
        Assert.True(f.WaitFor(() => h.Done));
        Assert.Equal(3, Assert.IsType<Texture2D>(Assert.Single(h.Completed)).Width); // downloaded, not the victim
        Assert.Equal(1, f.RequestsTo("avatar.png"));
        Assert.True(File.Exists(victim));
        // The download has overwritten the record, which now holds the regular path inside the
        // folder.
        var record = CacheFileData.FromJson(f.Index.GetData(key, CacheGetMode.Forced))!;
        Assert.Equal(FileManager.GetImageFilePath(key), record.Content);
    }

    /// <summary>
    /// The first path climbs two levels from cache/httpfiles to the data folder. The third goes
    /// down one level and up two, ending in cache, so a check has to resolve the path: its
    /// unresolved text begins with the image folder.
    /// </summary>
    [Theory]
    [InlineData("../../user_data.png")]
    [InlineData("/tmp/elsewhere.png")]
    [InlineData("httpfiles/../../user_data.png")]
    public void DeletingThroughAnIndexEntryNeverLeavesTheFolder(string relative)
    {
        using var f = new FilesFixture();
        using var log = new Localization.LogCapture();
        var target = Path.IsPathRooted(relative) ? relative : Path.Combine(FileManager.ImageFolder, relative);
        var full = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A file that was there before the test is neither overwritten nor removed at the end.
        var existed = File.Exists(full);
        if (!existed) File.WriteAllText(full, "keep me");
        try
        {
            f.Index.SetData("1", new CacheFileData("http://x/", CacheContentType.ImageFile, target).ToJson(), 3600, CacheContentType.ImageFile);
            // Clearing an image entry also deletes its file, and that deletion is what must be
            // refused here.
            f.Index.ClearData("1");
            Assert.True(File.Exists(full));
            Assert.Contains(log.Warnings, l => l.Contains("DeleteFile refused", StringComparison.Ordinal));
        }
        finally
        {
            if (!existed) File.Delete(full);
        }
    }

    [Fact]
    public void AnExpiredImageEntryTakesItsFileWithIt()
    {
        using var f = new FilesFixture();
        var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        WallClock.Override = () => start;
        f.RouteImage("old.png");
        var url = f.Url("old.png");
        var h = new RecordingHandler();
        FileManager.LoadImage(url, h, 10);
        Assert.True(f.WaitFor(() => h.Done));
        var file = FileManager.GetImageFilePath(FilesFixture.KeyOf(url));
        Assert.True(File.Exists(file));
        WallClock.Override = () => start.AddSeconds(11);
        // 11 seconds have passed against a lifetime of 10. The clean-up alone removes the file; no
        // new load of the address is needed.
        f.Index.CleanUp(false);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void AFileThatNoLongerDecodesIsDownloadedAgainAndReplaced()
    {
        using var f = new FilesFixture();
        f.RouteImage("flaky.png");
        var url = f.Url("flaky.png");
        var h = new RecordingHandler();
        FileManager.LoadImage(url, h, 3600);
        Assert.True(f.WaitFor(() => h.Done));
        var file = FileManager.GetImageFilePath(FilesFixture.KeyOf(url));
        // Damages only the file. The index entry stays valid and unexpired, so the fault shows
        // only when the picture is decoded.
        File.WriteAllText(file, "scrambled");

        var again = new RecordingHandler();
        FileManager.LoadImage(url, again, 3600);
        Assert.True(f.WaitFor(() => again.Done));
        Assert.IsType<Texture2D>(Assert.Single(again.Completed));
        Assert.Equal(2, f.RequestsTo("flaky.png"));
        // The new download must also have replaced the damaged file, or the next load would fail
        // to decode it again.
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(file), out _, out _));
    }

    [Fact]
    public void AFailedWriteStillDeliversTheImageAndTheNextRequestDownloadsAgain()
    {
        using var f = new FilesFixture();
        using var log = new Localization.LogCapture();
        f.RouteImage("blocked.png");
        var url = f.Url("blocked.png");
        // A directory with the file's name makes the write fail while the download itself
        // succeeds.
        Directory.CreateDirectory(FileManager.GetImageFilePath(FilesFixture.KeyOf(url))); // a folder where the file should go
        var h = new RecordingHandler();
        FileManager.LoadImage(url, h, 3600);
        Assert.True(f.WaitFor(() => h.Done));
        // Saving is secondary: the handler still gets its picture, and the failed write appears
        // only in the log.
        Assert.IsType<Texture2D>(Assert.Single(h.Completed));
        Assert.Contains(log.Errors, l => l.StartsWith("[FileManager] SaveFile write failed", StringComparison.Ordinal));

        var again = new RecordingHandler();
        FileManager.LoadImage(url, again, 3600);
        Assert.True(f.WaitFor(() => again.Done));
        // The failed write left nothing that could be served, so the second load reaches the
        // server again.
        Assert.Equal(2, f.RequestsTo("blocked.png"));
    }

    [Fact]
    public void TextsAreKeptInTheIndexAndServedFromIt()
    {
        using var f = new FilesFixture();
        f.Route("fr.json", () => Reply.Text("{\"text.ok\":\"D'accord\"}"));
        var url = f.Url("fr.json");
        var h = new RecordingHandler();
        FileManager.LoadText(url, h, 3600);
        Assert.True(f.WaitFor(() => h.Done));
        Assert.Equal("{\"text.ok\":\"D'accord\"}", Assert.Single(h.Completed));
        // For a text the record's content is the text itself, where an image record holds a file
        // path.
        var record = CacheFileData.FromJson(f.Index.GetData(FilesFixture.KeyOf(url), CacheGetMode.Forced))!;
        Assert.Equal((CacheContentType.Text, "{\"text.ok\":\"D'accord\"}"), (record.ContentType, record.Content));

        var again = new RecordingHandler();
        FileManager.LoadText(url, again, 3600);
        // Answered within the call, without stepping a frame, which shows that the index served
        // it.
        Assert.Single(again.Completed);
        Assert.Equal(1, f.RequestsTo("fr.json"));
    }

    /// <summary>
    /// A relative path, an address that is not HTTP and an empty text are turned down before
    /// queuing, so the error arrives within the call for images and texts alike.
    /// </summary>
    [Theory]
    [InlineData("images/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void BadAddressesFailAtOnceAndQueueNothing(string url)
    {
        using var f = new FilesFixture();
        var h = new RecordingHandler();
        FileManager.LoadImage(url, h, 60);
        Assert.Equal("Bad url! url=" + url, Assert.Single(h.Errors));
        Assert.Empty(FileManager.WaitingOperations);
        var t = new RecordingHandler();
        FileManager.LoadText(url, t, 60);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void ASlowDownloadIsMarkedTimedOutButStillCompletes()
    {
        using var f = new FilesFixture { HoldRequests = true };
        f.RouteImage("slow.png");
        var h = new RecordingHandler();
        FileManager.LoadImage(f.Url("slow.png"), h, 60);
        f.World.Step();
        var op = Assert.Single(FileManager.LoadingOperations);
        Assert.Equal(LoadingStatus.Loading, op.Status);
        // After 2.1 simulated seconds without a reply the operation is marked as timed out, but it
        // is not cancelled and its handler has heard nothing yet.
        f.World.Engine.Simulate(2.1f);
        Assert.Equal(LoadingStatus.Timeout, op.Status);
        f.Release();
        Assert.True(f.WaitFor(() => h.Done));
        Assert.Single(h.Completed);
        // A late success replaces the Timeout status, so Timeout is not a final state.
        Assert.Equal(LoadingStatus.Complete, op.Status);
    }

    [Fact]
    public void AHashCollisionDoesNotHandOutAnotherAddresssText()
    {
        using var f = new FilesFixture();
        f.Route("real.json", () => Reply.Text("{\"a\":\"real\"}"));
        var url = f.Url("real.json");
        // Stores a record under this address's key that names a different address, as two
        // addresses with equal hashes would. The stored address has to be compared before the
        // content is used, so the text must come from the server.
        f.Index.SetData(FilesFixture.KeyOf(url), new CacheFileData("http://other.example/colliding", CacheContentType.Text, "{\"a\":\"other\"}").ToJson(), 3600, CacheContentType.Text);
        var h = new RecordingHandler();
        FileManager.LoadText(url, h, 3600);
        Assert.True(f.WaitFor(() => h.Done));
        Assert.Equal("{\"a\":\"real\"}", Assert.Single(h.Completed));
    }
}
