using System.Collections;
using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>
/// The in-app bug report tool: a launcher (shake, long press, key) or the options screen opens the form after a
/// screenshot is taken; a submit uploads the screenshot, writes the report to the log between separator lines and
/// hands it to the adapter (the crash reporter). A cooldown keeps reports from flooding in; a toaster confirms.
/// Lives on an object that survives scene loads, with its adapter, uploader, localization and launchers.
/// </summary>
public sealed class BugReportManager : Behaviour
{
    public const string UserEmailPrefKey = "bug_report_user_email";
    public const string Separator = "-----------------------------------------------------";
    /// <summary>How long to wait for the screen to be read before the form opens without a screenshot.</summary>
    private const float CaptureTimeoutSeconds = 2f;

    private static readonly WorldLocal<BugReportManager?> instanceOfWorld = new();
    public static BugReportManager? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public static event Action? OnFormOpened;
    public static event Action? OnFormSubmitted;
    public static event Action? OnFormClosed;

    public BugReportForm? BugReportFormTemplate;
    public BugReportToaster? ToasterTemplate;
    public float SendReportCooldown = 30f;
    public bool UploadScreenshot = true;
    public int CommentMinChars = 3;
    public int CommentMaxChars = 500;
    public BugReportLocalization? Localization;

    private IScreenshotUploader? uploader;
    private IBugReportAdapter? adapter;
    private byte[]? screenshotData;
    private string? screenshotHostedUrl;
    private string? userEmail;
    private Action? reportSentCallback;
    private bool isReporting;
    private bool isSending;
    private DateTime nextReportDt = WallClock.Now;
    private readonly List<IBugReportLauncher> launchers = new();

    public BugReportForm? CurrentForm { get; private set; }
    public bool IsReporting => isReporting;
    public bool IsSending => isSending;
    public string? UserEmail => userEmail;
    /// <summary>The PNG of the last capture.</summary>
    public byte[]? ScreenshotData => screenshotData;
    /// <summary>The address of the last report's screenshot, or null when it had none.</summary>
    public string? ScreenshotHostedUrl => screenshotHostedUrl;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        Instance = this;
        SetUserEmail(Preferences.GetString(UserEmailPrefKey, ""), true);

        adapter = GetComponent<IBugReportAdapter>();
        if (adapter == null) Log.Warning("BugReportManager - Awake() You need to add a IBugReportAdapter to the BugReportManager object");

        if (Localization == null)
        {
            Localization = GetComponent<BugReportLocalization>();
            if (Localization == null)
            {
                Localization = GameObject.AddComponent<BugReportLocalization>();
                Log.Warning("BugReportManager - Awake() You need to add a BugReportLocalization to the BugReportManager object");
            }
        }

        uploader = GetComponent<IScreenshotUploader>();
        if (uploader == null && UploadScreenshot)
            Log.Warning("BugReportManager - Awake() You need to add a IScreenshotUploader to the BugReportManager object because UploadScreenshot=true");

        foreach (var launcher in GetComponents<IBugReportLauncher>())
        {
            launcher.OnLaunchBugReport += ShowBugReportForm;
            launchers.Add(launcher);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var launcher in launchers) launcher.OnLaunchBugReport -= ShowBugReportForm;
        launchers.Clear();
        if (Instance == this) Instance = null;
    }

    public void SetUserEmail(string? email, bool overwrite)
    {
        if (!string.IsNullOrEmpty(userEmail) && !overwrite) return;
        if (string.IsNullOrEmpty(email) || email == userEmail) return;
        userEmail = email;
        Preferences.SetString(UserEmailPrefKey, email);
    }

    public bool CheckCooldown() => WallClock.Now >= nextReportDt;

    public void ShowBugReportForm()
    {
        if (isReporting)
        {
            Log.Warning("BugReportManager - ShowBugReportForm() A bug report is already in progress");
            return;
        }
        if (!CheckCooldown())
        {
            Log.Warning("BugReportManager - ShowBugReportForm() You need to wait few seconds before sending an other report");
            ShowToaster("cooldown_failed_message");
            return;
        }
        isReporting = true;
        StartRoutine(FormRoutine());
    }

    /// <summary>Captures the screen (when <see cref="UploadScreenshot"/> is set), then calls <paramref name="onComplete"/>.</summary>
    public void TakeScreenshot(Action? onComplete) => StartRoutine(TakeScreenshotThen(onComplete));

    private IEnumerator TakeScreenshotThen(Action? onComplete)
    {
        yield return CaptureRoutine();
        Guard(onComplete, "TakeScreenshot");
    }

    private IEnumerator CaptureRoutine()
    {
        if (!UploadScreenshot) yield break;
        // The frame is finished first, so the picture is the app as the player saw it, before the form.
        yield return WaitForEndOfFrame.Instance;
        var done = false;
        byte[]? png = null;
        ScreenCapture.Capture(texture =>
        {
            if (done) return;
            done = true;
            if (texture == null) return;
            try { png = ImageCodec.EncodeToPng(texture); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
            {
                Log.Error("BugReportManager - TakeScreenshot() cannot encode the screenshot: " + e.Message);
            }
        });
        var until = Time.RealTime + CaptureTimeoutSeconds;
        yield return new WaitUntil(() => done || Time.RealTime >= until);
        if (!done)
        {
            done = true;
            Log.Warning("BugReportManager - TakeScreenshot() the screen could not be read in time: no screenshot");
        }
        else if (png == null) Log.Warning("BugReportManager - TakeScreenshot() no screenshot");
        screenshotData = png;
    }

    private IEnumerator FormRoutine()
    {
        yield return CaptureRoutine();
        if (BugReportFormTemplate == null)
        {
            // Reporting stays on: the template is required and later requests say a report is in progress.
            Log.Error("BugReportManager - ShowBugReportForm() no form template is set: the form cannot open");
            yield break;
        }
        if (CurrentForm is { IsAlive: true } old && !old.IsClosed) old.Close();
        isReporting = true;
        var form = GameObject.Instantiate(BugReportFormTemplate);
        // Above every scene: a scene unloading under the form must not take it (and the reporting state) away.
        DontDestroyOnLoad(form.GameObject);
        CurrentForm = form;
        form.FillUserEmail(userEmail);
        form.SetCommentOptions(CommentMinChars, CommentMaxChars);
        form.OnSumbitForm += data => OnSubmit(form, data);
        form.OnFormClosed += () => OnClose(form);
        Raise(OnFormOpened, "OnFormOpened");
    }

    private void OnSubmit(BugReportForm form, BugReportFormData data)
    {
        SetUserEmail(data.Email, true);
        SendBugReport(data.Comment, form.Close);
        Raise(OnFormSubmitted, "OnFormSubmitted");
    }

    private void OnClose(BugReportForm form)
    {
        if (CurrentForm != null && CurrentForm != form) return;
        isReporting = false;
        Raise(OnFormClosed, "OnFormClosed");
        CurrentForm = null;
    }

    public void SendBugReport(string? comment, Action? onComplete)
    {
        if (isSending)
        {
            Log.Warning("BugReportManager - SendBugReport() A bug report is already in progress");
            return;
        }
        isSending = true;
        reportSentCallback = onComplete;
        StartRoutine(SendRoutine(comment));
    }

    private IEnumerator SendRoutine(string? comment)
    {
        // Each report names its own screenshot: a failed upload must not repeat the previous report's address.
        screenshotHostedUrl = null;
        // A form opened while this report uploads takes a new capture: only this one is dropped at the end.
        var sentScreenshot = screenshotData;
        if (UploadScreenshot && sentScreenshot != null && uploader != null)
        {
            var before = uploader.HostedUrl;
            yield return uploader.UploadImage(sentScreenshot);
            if (uploader.HostedUrl != before) screenshotHostedUrl = uploader.HostedUrl;
        }

        Log.Info(Separator);
        if (!string.IsNullOrWhiteSpace(screenshotHostedUrl)) Log.Info("Bug report screenshot: " + screenshotHostedUrl);
        if (!string.IsNullOrWhiteSpace(userEmail)) Log.Info("Bug report email: " + userEmail);
        if (!string.IsNullOrWhiteSpace(comment)) Log.Info("Bug report comment: " + comment);
        Log.Info(Separator);

        if (adapter != null)
        {
            try { adapter.SendReport(); }
            catch (Exception e) { Log.Error("BugReportManager - SendBugReport() the adapter failed: " + e.Message, e); }
        }

        var callback = reportSentCallback;
        reportSentCallback = null;
        Guard(callback, "SendBugReport");
        isSending = false;
        if (ReferenceEquals(screenshotData, sentScreenshot)) screenshotData = null;
        nextReportDt = WallClock.Now.AddSeconds(SendReportCooldown);
        ShowToaster("sent_message");
    }

    public void ShowToaster(string message)
    {
        if (ToasterTemplate == null) return;
        var toaster = GameObject.Instantiate(ToasterTemplate);
        DontDestroyOnLoad(toaster.GameObject);
        toaster.SetMessage(Localization != null ? Localization.Localize(message) : message);
    }

    private static void Raise(Action? e, string name)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Error("BugReportManager - " + name + "() a listener failed: " + ex.Message, ex); }
    }

    private static void Guard(Action? a, string operation)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error("BugReportManager - " + operation + "() the callback failed: " + e.Message, e); }
    }

    internal static void ClearStaticListeners()
    {
        OnFormOpened = null;
        OnFormSubmitted = null;
        OnFormClosed = null;
    }
}
