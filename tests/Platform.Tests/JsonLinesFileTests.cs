/*
 * Tests the files with one JSON object per line that the local SDK classes append to. A line
 * counts only once its newline is written: ReadLines passes over an unfinished tail, and the next
 * append cuts it off. Growth is limited by the static JsonLinesFile.MaxBytes, both while appending
 * and when DataFolder.Use takes a folder over, by dropping the oldest whole lines; a file whose
 * path the caller gave is left to grow.
 */
using System.Text;
using System.Text.Json.Nodes;
using Talvoro.TestSupport;

namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class JsonLinesFileTests
{
    // What a full disk or a kill leaves: the last line cut anywhere, also right after its closing brace.
    [Theory]
    [InlineData("{\"call\":\"event\",\"na")]
    [InlineData("{\"call\":\"event\",\"name\":\"x\"}")]
    [InlineData("{")]
    public void A_torn_last_line_is_cut_before_the_next_append_and_readers_skip_it(string torn)
    {
        using var w = new TestWorld();
        var sdk = new LocalAnalyticsSdk();
        sdk.LogEvent("first");
        File.AppendAllText(sdk.FilePath, torn);

        Assert.Single(JsonLinesFile.ReadLines(sdk.FilePath));
        sdk.LogEvent("second");

        var text = File.ReadAllText(sdk.FilePath);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var names = JsonLinesFile.ReadLines(sdk.FilePath).Select(l => (string?)JsonNode.Parse(l)!["name"]).ToList();
        Assert.Equal(["first", "second"], names);
        // Two newlines show that the torn text was removed, not closed off as a line of its own.
        Assert.Equal(2, text.Count(c => c == '\n'));
    }

    [Fact]
    public void A_file_that_is_one_torn_line_starts_over()
    {
        using var w = new TestWorld();
        var sdk = new LocalSocialSdk();
        // There is no newline to cut back to, so the append has to empty the file before it
        // writes.
        File.WriteAllText(sdk.FilePath, new string('x', 10_000));
        sdk.ActivateApp();
        var line = Assert.Single(JsonLinesFile.ReadLines(sdk.FilePath));
        Assert.Equal("activate_app", (string?)JsonNode.Parse(line)!["call"]);
    }

    [Fact]
    public void A_local_event_file_keeps_its_newest_whole_lines_as_it_grows_and_a_given_file_keeps_all()
    {
        using var w = new TestWorld();
        var max = JsonLinesFile.MaxBytes;
        JsonLinesFile.MaxBytes = 8 * 1024;
        try
        {
            var local = new LocalCrashReportingSdk();
            var outbox = new LocalCrashReportingSdk(Path.Combine(w.DataDir, "outbox", "crash.jsonl"));
            for (var i = 0; i < 500; i++)
            {
                local.SetCustomKey("k" + i, "v");
                outbox.SetCustomKey("k" + i, "v");
            }
            var size = new FileInfo(local.FilePath).Length;
            // The lower bound catches a trim that throws away too much; the upper one must hold
            // after the last append.
            Assert.InRange(size, JsonLinesFile.TrimmedBytes / 2, JsonLinesFile.MaxBytes);
            var lines = JsonLinesFile.ReadLines(local.FilePath);
            Assert.All(lines, l => Assert.NotNull(JsonNode.Parse(l)));
            Assert.Equal("k499", (string?)JsonNode.Parse(lines[^1])!["name"]);
            Assert.Equal(500, JsonLinesFile.ReadLines(outbox.FilePath).Count);
        }
        finally { JsonLinesFile.MaxBytes = max; }
    }

    [Fact]
    public void Event_files_grown_large_before_are_trimmed_when_the_data_folder_is_taken_into_use()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, LocalAnalyticsSdk.FileName);
        var line = "{\"time\":\"2026-01-01T00:00:00Z\",\"call\":\"event\",\"name\":\"" + new string('e', 200) + "\"}\n";
        // Written directly, since appending through the SDK would trim on the way. A line is 257
        // bytes, so 30,000 of them make about 7.7 million.
        using (var file = new StreamWriter(path, false, new UTF8Encoding(false)))
            for (var i = 0; i < 30_000; i++) file.Write(line);
        File.AppendAllText(path, "{\"call\":\"last\"}\n");

        DataFolder.Use(w.DataDir);

        Assert.InRange(new FileInfo(path).Length, 1, JsonLinesFile.MaxBytes);
        var lines = JsonLinesFile.ReadLines(path);
        Assert.Equal("{\"call\":\"last\"}", lines[^1]);
        // A line cut at its front by the trim would differ from the one written, so this proves
        // that only whole ones remain.
        Assert.All(lines.SkipLast(1), l => Assert.Equal(line.TrimEnd('\n'), l));
    }
}
