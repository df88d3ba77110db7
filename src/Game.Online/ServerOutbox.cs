using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

using Talvoro.Platform;

namespace Quorrin.Online;

/// <summary>
/// A JSON-lines file in the data folder whose lines go to the server in batches: the SDK stand-ins append to it as
/// they always did, and the server's background loop takes the file, sends it, and removes each line only once the
/// server has answered that it took it. An answer it cannot use (a page that is not the server's, a body cut short, a
/// redirect) keeps every line for the next round, which the loop tries later and later. A line the server itself
/// refuses is found by halving the batch and moved alone to a side file, so the rest go on. Each batch carries an
/// id made of its lines, which the server keeps: a batch sent again after a timeout counts once. All the outboxes
/// together stay under a size: past it the oldest analytics lines go first, then social, then crash lines; the saved
/// games and the scores wait elsewhere and are never dropped.
/// </summary>
public sealed class ServerOutbox
{
    public const int BatchSize = 200;
    /// <summary>The sources in the order their lines are dropped when the outboxes grow past their size.</summary>
    public static readonly string[] Sources = ["analytics", "social", "crash"];
    /// <summary>What the outboxes may hold together, in bytes.</summary>
    public static long MaxBytes { get; set; } = 8 * 1024 * 1024;

    private readonly string source;
    /// <summary>The server folder of the data folder this outbox was started in; its lines go with that player's token.</summary>
    private readonly string folder;
    private readonly SemaphoreSlim sending = new(1, 1);

    public string FilePath { get; }
    private string SendingPath => FilePath + ".sending";
    /// <summary>Lines the server refused, each alone: kept for a person to look at, never sent again by themselves.</summary>
    public string RefusedPath => FilePath + ".refused";

    private ServerOutbox(string source, string folder) { this.source = source; this.folder = folder; FilePath = PathOf(source); }

    private string PathOf(string of) => Path.Combine(folder, "outbox", of + ".jsonl");

    /// <summary>The outbox of one SDK ("analytics", "social" or "crash"), registered with the background loop.</summary>
    public static ServerOutbox Start(string source)
    {
        var box = new ServerOutbox(source, GameServer.Folder);
        GameServer.AddOutbox("outbox:" + source, box.FlushAsync);
        return box;
    }

    /// <summary>Sends what is queued; false when the server could not be reached or gave no answer to go on with.</summary>
    public async Task<bool> FlushAsync()
    {
        if (GameServer.SessionIn(folder) == null) return false;
        if (!await sending.WaitAsync(0).ConfigureAwait(false)) return true;
        try
        {
            KeepUnderCap();
            // Lines appended while a batch went out are taken in the same round, a few times at most.
            for (var round = 0; round < 4; round++)
            {
                if (!JsonLinesFile.TakeForSending(FilePath, SendingPath)) return true;
                if (!await SendTakenAsync().ConfigureAwait(false)) return false;
            }
            return true;
        }
        finally { sending.Release(); }
    }

    /// <summary>Sends the lines taken for sending; false when some must wait for a later round.</summary>
    private async Task<bool> SendTakenAsync()
    {
        var lines = JsonLinesFile.ReadLines(SendingPath);
        var done = 0;
        var size = BatchSize;
        // One probe a round past a line the server fails on alone.
        var probed = false;
        while (done < lines.Count)
        {
            var batch = lines.GetRange(done, Math.Min(size, lines.Count - done));
            var reply = await SendBatchAsync(batch).ConfigureAwait(false);
            if (reply.Taken)
            {
                done += batch.Count;
                size = Math.Min(BatchSize, size * 2);
                continue;
            }
            if (reply.Refused || (reply.Status >= 500 && batch.Count > 1))
            {
                // Some line of the batch is refused: halve until it stands alone.
                if (batch.Count > 1) { size = Math.Max(1, batch.Count / 2); continue; }
                if (reply.Refused) { SetAside(batch[0], reply.Error); done++; size = BatchSize; continue; }
            }
            if (reply.Status >= 500 && batch.Count == 1 && !probed && done + 1 < lines.Count)
            {
                // One line the server fails on: if the next one goes through, the server is well and the line is
                // what it cannot take; it goes aside instead of holding the queue for ever.
                var next = await SendBatchAsync([lines[done + 1]]).ConfigureAwait(false);
                if (next.Taken)
                {
                    SetAside(batch[0], reply.Error);
                    done += 2;
                    size = BatchSize;
                    continue;
                }
                probed = true;
            }
            // Away, busy, or an answer that is not the server's: everything left waits for the next round.
            AtomicFile.WriteAllText(SendingPath, string.Join('\n', lines.Skip(done)) + "\n");
            if (!reply.Unreachable) Log.Warning("ServerOutbox - " + source + " not taken now (" + reply.Status + "): " + (reply.Error ?? "an answer that is not the server's"));
            return false;
        }
        File.Delete(SendingPath);
        return true;
    }

    private void SetAside(string line, string? why)
    {
        Log.Warning("ServerOutbox - the server refused a " + source + " line, kept aside in " + RefusedPath + ": " + why);
        try
        {
            DataFolder.CheckWritable(RefusedPath);
            Directory.CreateDirectory(Path.GetDirectoryName(RefusedPath)!);
            File.AppendAllText(RefusedPath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ServerOutbox - the refused line cannot be kept: " + e.Message);
        }
    }

    private long SizeOf(string of)
    {
        long n = 0;
        var path = PathOf(of);
        foreach (var f in new[] { path + ".refused", path + ".sending", path })
            if (File.Exists(f)) n += new FileInfo(f).Length;
        return n;
    }

    /// <summary>
    /// Drops this outbox's oldest lines when all of them together hold more than <see cref="MaxBytes"/> and the
    /// sources dropped before this one cannot make up the difference.
    /// </summary>
    private void KeepUnderCap()
    {
        try
        {
            var sizes = Sources.ToDictionary(s => s, SizeOf);
            var excess = sizes.Values.Sum() - MaxBytes;
            if (excess <= 0) return;
            foreach (var earlier in Sources.TakeWhile(s => s != source)) excess -= sizes[earlier];
            if (excess <= 0) return;
            long dropped = 0;
            // Oldest first: the refused lines, the lines taken for sending, then the newest file.
            foreach (var f in new[] { RefusedPath, SendingPath, FilePath })
            {
                if (excess - dropped <= 0) break;
                var length = File.Exists(f) ? new FileInfo(f).Length : 0;
                dropped += JsonLinesFile.DropOldest(f, Math.Max(0, length - (excess - dropped)));
            }
            Log.Warning("ServerOutbox - the outboxes hold more than " + MaxBytes + " bytes: the oldest " + dropped + " bytes of " + source + " lines are dropped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ServerOutbox - the outboxes cannot be kept to their size: " + e.Message);
        }
    }

    /// <summary>The same lines always make the same id, so the server can tell a batch it already took.</summary>
    private string BatchId(List<string> lines) =>
        "b" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source + "\n" + string.Join('\n', lines))))[..32];

    /// <summary>A report's id: its recorded line, which holds the moment it was recorded, made into a short hash.</summary>
    private static string ReportId(string line) => "r" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(line)))[..32];

    private async Task<ServerReply> SendBatchAsync(List<string> lines)
    {
        var events = new JsonArray();
        var reports = new List<(JsonObject report, string line)>();
        foreach (var line in lines)
        {
            JsonObject? o;
            try { o = JsonNode.Parse(line) as JsonObject; }
            catch (System.Text.Json.JsonException) { o = null; }
            if (o == null) continue;
            if (source == "crash" && (string?)o["call"] == "non_fatal") { reports.Add((o, line)); continue; }
            events.Add((JsonNode)ToEvent(o));
        }
        foreach (var (r, line) in reports)
        {
            var reply = await GameServer.SendAsync(HttpMethod.Post, "/v1/reports", new JsonObject
            {
                // A batch sent again (halved, or its answer lost) sends its reports again: the server keeps each id once.
                ["id"] = ReportId(line),
                ["message"] = (string?)r["name"] ?? "",
                ["keys"] = r["keys"]?.DeepClone() ?? new JsonObject(),
                ["logs"] = r["logs"]?.DeepClone() ?? new JsonArray(),
            }, GameServer.SessionIn(folder)?.Token).ConfigureAwait(false);
            if (!reply.Taken) return reply;
        }
        if (events.Count == 0) return new ServerReply(200, "{}", null);
        return await GameServer.SendAsync(HttpMethod.Post, "/v1/events",
            new JsonObject { ["source"] = source, ["batch"] = BatchId(lines), ["events"] = events }, GameServer.SessionIn(folder)?.Token).ConfigureAwait(false);
    }

    /// <summary>A line as the server takes it: time, call and name, everything else in "params" (the line's own params lifted).</summary>
    private static JsonObject ToEvent(JsonObject line)
    {
        var ps = new JsonObject();
        foreach (var (k, v) in line)
        {
            if (k is "time" or "call" or "name") continue;
            if (k == "params" && v is JsonObject inner) { foreach (var (ik, iv) in inner) ps[ik] = iv?.DeepClone(); }
            else ps[k] = v?.DeepClone();
        }
        return new JsonObject
        {
            ["time"] = line["time"]?.DeepClone(),
            ["call"] = line["call"]?.DeepClone(),
            ["name"] = line["name"]?.DeepClone(),
            ["params"] = ps.Count > 0 ? ps : null,
        };
    }
}
