using System.Text.Json;
using System.Text.Json.Nodes;

using Talvoro.Platform;

namespace Quorrin.Online;

/// <summary>
/// The studio's game server, when the setting "Server:Url" names one: the player's session (id and token, kept in
/// the data folder under "server"), JSON requests to it, and one background loop that sends what waited while the
/// server could not be reached, backing off while it stays away. Nothing here ever blocks a frame.
/// </summary>
public static class GameServer
{
    private static readonly object gate = new();
    private static readonly List<(string name, Func<Task<bool>> flush)> outboxes = new();
    private static CancellationTokenSource? loopStop;
    private static Task? loop;
    private static readonly SemaphoreSlim wake = new(0);
    private static ServerSession? session;
    private static string? sessionFolder;

    /// <summary>The server's base address without a trailing "/", or null when the game runs on local files only.</summary>
    public static string? Url => ServerAddress.Url;

    public static bool IsConfigured => Url != null;

    /// <summary>The folder of everything kept for the server: the session, saved-game mirrors, the outboxes.</summary>
    public static string Folder => DataFolder.Combine("server");

    /// <summary>The player this machine is signed in as; null before the first sign-in.</summary>
    public static ServerSession? Session
    {
        get
        {
            lock (gate)
            {
                if (sessionFolder != Folder) { session = ServerSession.Load(Path.Combine(Folder, "session.json")); sessionFolder = Folder; }
                return session;
            }
        }
        set
        {
            lock (gate)
            {
                session = value;
                sessionFolder = Folder;
                if (value != null) value.Save(Path.Combine(Folder, "session.json"));
            }
            Poke();
        }
    }

    /// <summary>Forgets the player this machine was signed in as: its session file goes, and the next sign-in makes a new one.</summary>
    public static void SignOut()
    {
        lock (gate)
        {
            session = null;
            sessionFolder = Folder;
            try { File.Delete(Path.Combine(Folder, "session.json")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("GameServer - SignOut() the session file stays: " + e.Message); }
        }
    }

    /// <summary>A request to the server; the token goes along when <paramref name="withToken"/>. Never throws.</summary>
    public static async Task<ServerReply> SendAsync(HttpMethod method, string path, JsonNode? body = null, bool withToken = true, string? tokenOverride = null)
    {
        var url = Url;
        if (url == null) return new ServerReply(0, "", "no server is set");
        if (!Uri.TryCreate(url + path, UriKind.Absolute, out var uri)) return new ServerReply(0, "", "unusable address");
        using var request = WebRequest.Json(method, uri, body?.ToJsonString());
        request.Timeout = TimeSpan.FromSeconds(10);
        var token = tokenOverride ?? Session?.Token;
        if (withToken && token != null) request.SetRequestHeader("Authorization", "Bearer " + token);
        await request.SendAsync().ConfigureAwait(false);
        var text = request.Text;
        string? error = null;
        if (request.Result != WebRequestResult.Success)
        {
            error = request.Error ?? "failed";
            // The server's own message, when it gave one.
            try { if (JsonNode.Parse(text) is JsonObject o && o["error"] is JsonValue e) error = e.GetValue<string>(); }
            catch (JsonException) { }
        }
        return new ServerReply((int)request.ResponseCode, text, error);
    }

    /// <summary>Adds a queue the background loop empties; <paramref name="flush"/> answers false when the server was not reached.</summary>
    public static void AddOutbox(string name, Func<Task<bool>> flush)
    {
        lock (gate)
        {
            outboxes.RemoveAll(o => o.name == name);
            outboxes.Add((name, flush));
            if (loop == null)
            {
                loopStop = new CancellationTokenSource();
                var stop = loopStop.Token;
                loop = Task.Run(() => Loop(stop));
            }
        }
        Poke();
    }

    /// <summary>Asks the loop to try now rather than at its next round.</summary>
    public static void Poke() { if (wake.CurrentCount == 0) wake.Release(); }

    /// <summary>Sends every queue once now (tests and shutdown); true when all went through.</summary>
    public static async Task<bool> FlushAsync()
    {
        (string, Func<Task<bool>>)[] all;
        lock (gate) all = outboxes.ToArray();
        var ok = true;
        foreach (var (name, flush) in all)
        {
            try { ok &= await flush().ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                Log.Warning("GameServer - the queue " + name + " could not be sent: " + e.Message);
                ok = false;
            }
        }
        return ok;
    }

    private static async Task Loop(CancellationToken stop)
    {
        var delay = TimeSpan.FromSeconds(5);
        while (!stop.IsCancellationRequested)
        {
            try { await wake.WaitAsync(delay, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            var ok = Session != null && await FlushAsync().ConfigureAwait(false);
            // Away: wait longer each time, up to five minutes; back: the normal pace.
            delay = ok ? TimeSpan.FromSeconds(5) : TimeSpan.FromSeconds(Math.Min(300, Math.Max(5, delay.TotalSeconds * 2)));
        }
    }

    /// <summary>Stops the loop and forgets the queues and the session (a new data folder, a new test).</summary>
    public static void Reset()
    {
        Task? running;
        lock (gate)
        {
            loopStop?.Cancel();
            running = loop;
            loop = null;
            loopStop = null;
            outboxes.Clear();
            session = null;
            sessionFolder = null;
        }
        try { running?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
