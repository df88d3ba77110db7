/*
 * Runs the options' online card against a server process started for the test. InitializeAsync,
 * which xUnit awaits before the test, starts the process, reads its address from standard output
 * and polls until it answers; DisposeAsync kills it and deletes its data. They share the process,
 * address and data directory through fields, and the test passes the address to the app as a
 * setting. The test signs in, opens the devices panel, cancels and then confirms the deletion, and
 * finally asks the server directly about the old token.
 */
using Quorrin.Online;
using Talvoro.Localization;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

/// <summary>The options' online card against the real server: the player's machines, and deleting the player's data.</summary>
[Collection(ProcessWide.Name)]
public sealed class OnlineAccountTests : IAsyncLifetime
{
    /// <summary>
    /// A random suffix gives the run its own data directory, so players left by another run can't
    /// affect this one.
    /// </summary>
    private readonly string serverDir = Path.Combine(Path.GetTempPath(), "quorrin-options-server-" + Guid.NewGuid().ToString("N")[..8]);
    private System.Diagnostics.Process? server;
    private string url = "";

    /// <summary>The server in a process of its own, as players meet it (the game's process keeps its own JSON rules).</summary>
    public async Task InitializeAsync()
    {
        // The server picks its own port and says which: a port found free here and let go may be another's by then.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose. The Lifetime category stays at Information because the
        // line with the address is logged there, while the default level is Warning.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorrin.Server.dll"), "--urls=http://127.0.0.1:0", "--DataDir=" + serverDir,
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" })
            psi.ArgumentList.Add(a);
        server = System.Diagnostics.Process.Start(psi)!;
        // Continuations run asynchronously so that the code awaiting the address doesn't run
        // inside the loop that reads the output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = server.StandardOutput;
        // Goes on reading after the address is found: an undrained pipe would fill and block the
        // server.
        _ = Task.Run(async () =>
        {
            const string said = "Now listening on: ";
            while (await output.ReadLineAsync() is { } line)
                if (line.IndexOf(said, StringComparison.Ordinal) is var at and >= 0) listening.TrySetResult(line[(at + said.Length)..].Trim().TrimEnd('/'));
            // Reached when the output ends. It has no effect if the address was already set, and
            // otherwise fails the wait at once instead of after 60 seconds.
            listening.TrySetException(new InvalidOperationException("the server ended before it listened"));
        });
        // Read only to keep the error pipe from filling; the text is dropped.
        _ = server.StandardError.ReadToEndAsync();
        if (await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(60))) != listening.Task)
            throw new InvalidOperationException("the server did not say where it listens");
        url = await listening.Task;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // Up once it answers; the start is real work on a busy machine, so the wait is on the real clock.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // A refused connection or a request over the 5 second limit means not ready yet, and
            // so does an unsuccessful status; each leads to another try.
            try { using var r = await http.GetAsync(url + "/health/live"); if (r.IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            // A server that has exited will never answer, so the wait ends early.
            if (DateTime.UtcNow > until || server.HasExited) throw new InvalidOperationException("the server did not start at " + url);
            await Task.Delay(100);
        }
    }

    public Task DisposeAsync()
    {
        // Kills child processes too, and waits for the exit so that the data files are released
        // before the directory is deleted.
        if (server is { HasExited: false }) { server.Kill(true); server.WaitForExit(10_000); }
        server?.Dispose();
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private static void Click(Transform root, params string[] path)
    {
        var t = root;
        // Each name is looked up under the one found before it. On a miss, t is still the parent,
        // so the message tells where the path broke.
        foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException("no " + name + " under " + t.GameObject.Name);
        t.GameObject.GetComponent<Button>()!.Click();
    }

    [Fact]
    public async Task The_online_card_lists_this_machine_and_deletes_the_players_online_data_after_asking()
    {
        using var app = new AppWorld(settings: new() { [ServerAddress.Setting] = url });
        Assert.True(app.W.PumpUntil(() => app.Screen == "Home" || app.Popup("consent") != null, 30));
        // Either Home or the consent popup may have come first; with no popup this does nothing.
        app.Popup("consent")?.buttonOk?.Click();
        // Home alone isn't enough, since the sign-in is answered by another process and the card
        // needs a session.
        Assert.True(app.W.PumpUntil(() => app.Screen == "Home" && GameServer.Session != null, 30), "not signed in; screen=" + app.Screen);
        // Kept now because the deletion clears the session, and the token is needed for the direct
        // request at the end.
        var token = GameServer.Session!.Token;
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        var options = app.View<OptionsScreenView>()!;
        var account = options.GameObject.GetComponent<OnlineAccountView>()!;
        var root = options.GameObject.Transform;
        // Expected texts go through the same localization as the screen, so the checks hold in
        // whichever language the app runs.
        string L(string key, params object?[] p) => LocalizationManager.Instance.Localize(key, p);

        Click(root, "OnlineCard", "DevicesButton");
        Assert.True(app.W.PumpUntil(() => account.devicesPanel!.ActiveSelf, 30), "the devices panel did not open");
        Assert.StartsWith(L("text.devices.this", DateTime.Now.ToString("d", LocalizationManager.Instance.GetCultureInfo())), account.devicesText!.Content);
        Assert.Contains(L("text.devices.none"), account.devicesText.Content);
        // The player has signed in from this machine only, so no row for another one is shown.
        Assert.All(account.rowButtons, b => Assert.False(b!.ActiveSelf));
        Click(root, "DevicesPanel", "CloseDevices");
        Assert.False(account.devicesPanel!.ActiveSelf);

        // Asked first: keeping it changes nothing.
        Click(root, "OnlineCard", "DeleteDataButton");
        Assert.True(account.deletePanel!.ActiveSelf);
        Click(root, "DeletePanel", "CancelDelete");
        Assert.False(account.deletePanel.ActiveSelf);
        Assert.NotNull(GameServer.Session);

        Click(root, "OnlineCard", "DeleteDataButton");
        Click(root, "DeletePanel", "ConfirmDelete");
        // The server's answer is real I/O, so the status text is awaited before the panel and
        // session are checked.
        Assert.True(app.W.PumpUntil(() => account.statusText!.Content == L("text.delete.done"), 30), "status: " + account.statusText!.Content);
        Assert.False(account.deletePanel.ActiveSelf);
        Assert.Null(GameServer.Session);
        // The server no longer knows the player's token.
        using var http = new HttpClient();
        // Sent around the app, so it shows what the server holds and not merely that the game
        // forgot its session.
        using var me = new HttpRequestMessage(HttpMethod.Get, url + "/v1/players/me");
        me.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(me);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, answer.StatusCode);
    }
}
