using Talvoro.BugReport;
using Talvoro.Framework.Tests.Analytics;
using Talvoro.Framework.Tests.RemoteConfig;
using Talvoro.Tracker;

namespace Talvoro.Framework.Tests.BugReport;

/// <summary>
/// A running app with the bug report tool built as the first scene holds it, an image upload service on 127.0.0.1,
/// a scripted crash reporter, and a local clock that follows the engine's real-time clock.
/// </summary>
public abstract class BugReportFixture : IDisposable
{
    protected const string UploadKey = "test-upload-key";
    protected const string HostedUrl = "https://img.example/abc123.png";

    protected readonly TestWorld World = new();
    protected readonly LocalHttpServer Server;
    protected readonly List<string> Logs = new();
    internal readonly RecordingCrashSdk Crash = new();
    internal readonly RecordingTracker Tracker = new();
    protected readonly HeadlessScreenCapture Capture = new();
    protected Func<ReceivedRequest, Reply> Upload = _ => Reply.Text("{\"success\":true,\"data\":{\"url\":\"" + HostedUrl + "\"}}");
    private readonly DateTime start = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly string contentFolder = ContentFolder();
    private readonly System.Globalization.CultureInfo savedCulture = System.Globalization.CultureInfo.CurrentUICulture;

    /// <summary>The game's shipped content, where the tool's texts are.</summary>
    internal static string ContentFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorrin.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Game", "content");
    }

    /// <param name="gameServer">The game server's address setting: the upload service itself ("self"), another one, or none.</param>
    protected BugReportFixture(bool withKey = true, string? gameServer = null)
    {
        Server = new LocalHttpServer(r => Upload(r));
        var settings = new Dictionary<string, string?> { [BugReportOptions.ImageUploadUrlSetting] = Server.BaseUrl };
        if (withKey) settings[BugReportOptions.ImageUploadKeySetting] = UploadKey;
        if (gameServer != null)
        {
            settings[ServerAddress.Setting] = gameServer == "self" ? Server.BaseUrl.TrimEnd('/') : gameServer;
            // With the game server, the upload address defaults to it.
            if (gameServer == "self") settings.Remove(BugReportOptions.ImageUploadUrlSetting);
        }
        BuildSettings.LoadFrom(settings);
        WallClock.Override = () => start.AddSeconds(Time.RealTimeAsDouble);
        CrashReportingSdk.Client = Crash;
        ScreenCapture.Device = Capture;
        BugReportManager.ClearStaticListeners();
        TrackerManager.Reset();
        TrackerManager.AddTracker(Tracker);
        BugReportEventTracker.StartTracking();
        Log.MessageLogged += OnLog;
        Resources.AddSearchFolder(contentFolder);
        Talvoro.Localization.LocalizationData.UnloadAsset();
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("en-US");
        Manager = BugReportSetup.Create();
    }

    protected BugReportManager Manager { get; }

    private void OnLog(LogMessage m) { lock (Logs) Logs.Add(m.Level + " " + m.Text); }

    protected string[] LogLines() { lock (Logs) return Logs.ToArray(); }

    protected void Pump(Func<bool> condition) => Assert.True(World.PumpUntil(condition), "timed out waiting");

    /// <summary>Asks for the form and waits until it is open.</summary>
    protected BugReportForm OpenForm()
    {
        Manager.ShowBugReportForm();
        Pump(() => Manager.CurrentForm != null);
        World.Step();
        return Manager.CurrentForm!;
    }

    /// <summary>Fills and submits the form, then waits until the report went out.</summary>
    protected void SubmitReport(BugReportForm form, string email, string comment)
    {
        form.EmailField!.Content = email;
        form.CommentField!.Content = comment;
        Assert.True(form.SubmitButton!.Interactable);
        form.SubmitButton.Click();
        Pump(() => !Manager.IsSending);
    }

    /// <summary>The lines between the two separators of the last report.</summary>
    protected string[] LastReport()
    {
        var lines = LogLines().Where(l => l.StartsWith("Info ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        var end = lines.LastIndexOf(BugReportManager.Separator);
        var begin = lines.LastIndexOf(BugReportManager.Separator, end - 1);
        Assert.True(begin >= 0 && end > begin, "no report in the log");
        return lines.Skip(begin + 1).Take(end - begin - 1).ToArray();
    }

    public virtual void Dispose()
    {
        ServerAddress.SessionToken = null;
        Log.MessageLogged -= OnLog;
        BugReportManager.ClearStaticListeners();
        TrackerManager.Reset();
        CrashReportingSdk.Reset();
        ScreenCapture.Device = new HeadlessScreenCapture();
        WallClock.Override = null;
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        World.Dispose();
        Server.Dispose();
        Resources.RemoveSearchFolder(contentFolder);
        Talvoro.Localization.LocalizationData.UnloadAsset();
        System.Globalization.CultureInfo.CurrentUICulture = savedCulture;
    }
}
