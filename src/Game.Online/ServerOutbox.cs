using System.Text.Json.Nodes;

using Talvoro.Platform;

namespace Quorrin.Online;

/// <summary>
/// A JSON-lines file in the data folder whose lines go to the server in batches: the SDK stand-ins append to it as
/// they always did, and the server's background loop takes the file, sends it, and removes it once the server has
/// taken every line. While the server is away the lines wait; none is lost (a batch the server took just before a
/// crash may be sent twice).
/// </summary>
public sealed class ServerOutbox
{
    public const int BatchSize = 200;
    private readonly string source;
    private readonly SemaphoreSlim sending = new(1, 1);

    public string FilePath { get; }
    private string SendingPath => FilePath + ".sending";

    private ServerOutbox(string source, string path) { this.source = source; FilePath = path; }

    /// <summary>The outbox of one SDK ("analytics", "social" or "crash"), registered with the background loop.</summary>
    public static ServerOutbox Start(string source)
    {
        var box = new ServerOutbox(source, Path.Combine(GameServer.Folder, "outbox", source + ".jsonl"));
        GameServer.AddOutbox("outbox:" + source, box.FlushAsync);
        return box;
    }

    /// <summary>Sends what is queued; false when the server could not be reached or refused to take it for now.</summary>
    public async Task<bool> FlushAsync()
    {
        if (GameServer.Session == null) return false;
        if (!await sending.WaitAsync(0).ConfigureAwait(false)) return true;
        try
        {
            if (!JsonLinesFile.TakeForSending(FilePath, SendingPath)) return true;
            var lines = JsonLinesFile.ReadLines(SendingPath);
            var done = 0;
            while (done < lines.Count)
            {
                var batch = lines.Skip(done).Take(BatchSize).ToList();
                var reply = await SendBatchAsync(batch).ConfigureAwait(false);
                if (reply.Unreachable || reply.Status is 401 or 429 or >= 500)
                {
                    // Keep what is left for the next round.
                    AtomicFile.WriteAllText(SendingPath, string.Join('\n', lines.Skip(done)) + "\n");
                    if (!reply.Unreachable) Log.Warning("ServerOutbox - " + source + " not taken now: " + reply.Error);
                    return false;
                }
                // Any other refusal is about the lines themselves: sending them again would not help.
                if (!reply.Ok) Log.Warning("ServerOutbox - the server refused " + batch.Count + " " + source + " lines: " + reply.Error);
                done += batch.Count;
            }
            File.Delete(SendingPath);
            return true;
        }
        finally { sending.Release(); }
    }

    private async Task<ServerReply> SendBatchAsync(List<string> lines)
    {
        var events = new JsonArray();
        var reports = new List<JsonObject>();
        foreach (var line in lines)
        {
            JsonObject? o;
            try { o = JsonNode.Parse(line) as JsonObject; }
            catch (System.Text.Json.JsonException) { o = null; }
            if (o == null) continue;
            if (source == "crash" && (string?)o["call"] == "non_fatal") { reports.Add(o); continue; }
            events.Add((JsonNode)ToEvent(o));
        }
        foreach (var r in reports)
        {
            var reply = await GameServer.SendAsync(HttpMethod.Post, "/v1/reports", new JsonObject
            {
                ["message"] = (string?)r["name"] ?? "",
                ["keys"] = r["keys"]?.DeepClone() ?? new JsonObject(),
                ["logs"] = r["logs"]?.DeepClone() ?? new JsonArray(),
            }).ConfigureAwait(false);
            if (!reply.Ok) return reply;
        }
        if (events.Count == 0) return new ServerReply(200, "", null);
        return await GameServer.SendAsync(HttpMethod.Post, "/v1/events", new JsonObject { ["source"] = source, ["events"] = events }).ConfigureAwait(false);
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
