using Microsoft.AspNetCore.Builder;
using Quorrin.Online;
using Quorrin.Server;
using Talvoro.Localization;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

/// <summary>The options' online card against the real server: the player's machines, and deleting the player's data.</summary>
[Collection(ProcessWide.Name)]
public sealed class OnlineAccountTests : IAsyncLifetime
{
    private readonly string serverDir = Path.Combine(Path.GetTempPath(), "quorrin-options-server-" + Guid.NewGuid().ToString("N")[..8]);
    private WebApplication? server;
    private string url = "";

    public async Task InitializeAsync()
    {
        server = ServerHost.Build(["--urls=http://127.0.0.1:0", "--DataDir=" + serverDir, "--Logging:LogLevel:Default=Warning"]);
        await server.StartAsync();
        url = ServerHost.ListeningUrl(server);
    }

    public async Task DisposeAsync()
    {
        if (server != null) { await server.StopAsync(); await server.DisposeAsync(); }
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }

    private static void Click(Transform root, params string[] path)
    {
        var t = root;
        foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException("no " + name + " under " + t.GameObject.Name);
        t.GameObject.GetComponent<Button>()!.Click();
    }

    [Fact]
    public async Task The_online_card_lists_this_machine_and_deletes_the_players_online_data_after_asking()
    {
        using var app = new AppWorld(settings: new() { [ServerAddress.Setting] = url });
        Assert.True(app.W.PumpUntil(() => app.Screen == "Home" || app.Popup("consent") != null, 30));
        app.Popup("consent")?.buttonOk?.Click();
        Assert.True(app.W.PumpUntil(() => app.Screen == "Home" && GameServer.Session != null, 30), "not signed in; screen=" + app.Screen);
        var playerId = GameServer.Session!.PlayerId;
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        var options = app.View<OptionsScreenView>()!;
        var account = options.GameObject.GetComponent<OnlineAccountView>()!;
        var root = options.GameObject.Transform;
        string L(string key, params object?[] p) => LocalizationManager.Instance.Localize(key, p);

        Click(root, "OnlineCard", "DevicesButton");
        Assert.True(app.W.PumpUntil(() => account.devicesPanel!.ActiveSelf, 30), "the devices panel did not open");
        Assert.StartsWith(L("text.devices.this", DateTime.Now.ToString("d", LocalizationManager.Instance.GetCultureInfo())), account.devicesText!.Content);
        Assert.Contains(L("text.devices.none"), account.devicesText.Content);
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
        Assert.True(app.W.PumpUntil(() => account.statusText!.Content == L("text.delete.done"), 30), "status: " + account.statusText!.Content);
        Assert.False(account.deletePanel.ActiveSelf);
        Assert.Null(GameServer.Session);
        var store = (Quorrin.Server.Data.Store)server!.Services.GetService(typeof(Quorrin.Server.Data.Store))!;
        Assert.Null(await store.PlayerAsync(playerId));
    }
}
