using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvoro.Platform;

/// <summary>
/// The studio's game server, when the setting "Server:Url" names one: the player's session (id and token, kept in
/// the data folder under "server"), JSON requests to it, and one background loop that sends what waited while the
/// server could not be reached, backing off while it stays away. Nothing here ever blocks a frame.
/// </summary>
public static class GameServer
{
    public const string UrlSetting = "Server:Url";
    private static readonly object gate = new();
    private static readonly List<(string name, Func<Task<bool>> flush)> outboxes = new();
    private static CancellationTokenSource? loopStop;
    private static Task? loop;
    private static readonly SemaphoreSlim wake = new(0);
    private static ServerSession? session;
    private static string? sessionFolder;
    private static string? warnedUrl;

    /// <summary>The server's base address without a trailing "/", or null when the game runs on local files only.</summary>
    public static string? Url
    {
        get
        {
            var text = BuildSettings.Get(UrlSetting)?.Trim();
            if (string.IsNullOrEmpty(text)) return null;
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                // Said once per value: this is read on every call.
                if (warnedUrl != text) Log.Warning("GameServer - the setting " + UrlSetting + " is not an http(s) address; the game stays local");
                warnedUrl = text;
                return null;
            }
            return text.TrimEnd('/');
        }
    }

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

    /// <summary>A request to the server; the token goes along when <paramref name="withToken"/>. Never throws.</summary>
    public static async Task<ServerReply> SendAsync(HttpMethod method, string path, object? body = null, bool withToken = true, string? tokenOverride = null)
    {
        var url = Url;
        if (url == null) return new ServerReply(0, "", "no server is set");
        if (!Uri.TryCreate(url + path, UriKind.Absolute, out var uri)) return new ServerReply(0, "", "unusable address");
        using var request = WebRequest.Json(method, uri, body == null ? null : body as string ?? JsonSerializer.Serialize(body, JsonOptions));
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

    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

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

/// <summary>One answer of the server: the HTTP status (0 when it was not reached), the body, and why it failed.</summary>
public readonly record struct ServerReply(int Status, string Text, string? Error)
{
    public bool Ok => Error == null && Status is >= 200 and < 300;
    /// <summary>No answer at all: the server is away, try again later.</summary>
    public bool Unreachable => Status == 0;
    public JsonObject? Json
    {
        get
        {
            try { return JsonNode.Parse(Text) as JsonObject; }
            catch (JsonException) { return null; }
        }
    }
}

/// <summary>
/// The player this machine is signed in as. The token is this machine's credential with the server and is kept in
/// the player's own data folder, as a browser keeps its session; it never goes to a log.
/// </summary>
public sealed record ServerSession(string PlayerId, string Token, string Name)
{
    public static ServerSession? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) return null;
            var id = o["playerId"]?.GetValue<string>();
            var token = o["token"]?.GetValue<string>();
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) return null;
            return new ServerSession(id, token, o["name"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("GameServer - the session file is unreadable, signing in again: " + e.Message);
            return null;
        }
    }

    public void Save(string path)
    {
        try { AtomicFile.WriteAllText(path, new JsonObject { ["playerId"] = PlayerId, ["token"] = Token, ["name"] = Name }.ToJsonString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameServer - the session cannot be kept: " + e.Message);
        }
    }

    public override string ToString() => "ServerSession(" + PlayerId + ", " + Name + ")";
}
