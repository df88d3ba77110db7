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
        get => SessionIn(Folder);
        set => KeepIn(Folder, value);
    }

    /// <summary>Keeps <paramref name="value"/> as the session of <paramref name="folder"/> (a <see cref="Folder"/>).</summary>
    public static void KeepIn(string folder, ServerSession? value)
    {
        lock (gate) Keep(folder, value);
        Poke();
    }

    /// <summary>
    /// The session kept in <paramref name="folder"/> (a <see cref="Folder"/>): work in the background names the
    /// folder it started for, as the data folder in use may be another one by the time it is done.
    /// </summary>
    public static ServerSession? SessionIn(string folder)
    {
        lock (gate)
        {
            if (sessionFolder != folder) { session = ServerSession.Load(Path.Combine(folder, "session.json")); sessionFolder = folder; }
            return session;
        }
    }

    /// <summary>
    /// Keeps <paramref name="value"/> in <paramref name="folder"/> when the session there is still
    /// <paramref name="expected"/>; false, and nothing written, when another one came meanwhile (a sign-in or a link
    /// made while an older answer was on its way is newer, and stays).
    /// </summary>
    public static bool Replace(string folder, ServerSession? expected, ServerSession value)
    {
        lock (gate)
        {
            if (SessionIn(folder) != expected) return false;
            Keep(folder, value);
        }
        Poke();
        return true;
    }

    private static void Keep(string folder, ServerSession? value)
    {
        session = value;
        sessionFolder = folder;
        value?.Save(Path.Combine(folder, "session.json"));
    }

    /// <summary>
    /// Forgets the player <paramref name="folder"/> was signed in as with <paramref name="token"/>: its session file
    /// goes, and the next sign-in makes a new one. A session of another token (signed in again meanwhile) stays.
    /// </summary>
    public static void SignOut(string folder, string token)
    {
        lock (gate)
        {
            if (SessionIn(folder)?.Token != token) return;
            session = null;
            sessionFolder = folder;
            try { File.Delete(Path.Combine(folder, "session.json")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("GameServer - SignOut() the session file stays: " + e.Message); }
        }
    }

    /// <summary>A request to the server, signed with <paramref name="token"/> when there is one. Never throws.</summary>
    public static async Task<ServerReply> SendAsync(HttpMethod method, string path, JsonNode? body, string? token)
    {
        var url = Url;
        if (url == null) return new ServerReply(0, "", "no server is set");
        if (!Uri.TryCreate(url + path, UriKind.Absolute, out var uri)) return new ServerReply(0, "", "unusable address");
        using var request = WebRequest.Json(method, uri, body?.ToJsonString());
        request.Timeout = TimeSpan.FromSeconds(10);
        if (token != null) request.SetRequestHeader("Authorization", "Bearer " + token);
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
