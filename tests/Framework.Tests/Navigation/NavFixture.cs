/*
 * Builds the small world that the navigation tests run in, with view and hook classes that record
 * what happens to them. NavFixture first makes screen and popup descriptors from templates built
 * in code, then puts them into a NavigationManager on an inactive object. It runs the test's
 * configure callback, activates the object and steps one frame, so the manager starts with
 * complete lists. The host and the wall clock are static, which is why Dispose puts them back for
 * the next test.
 */
using Talvoro.Navigation;
using Talvoro.Platform.Ui;

namespace Talvoro.Framework.Tests.Navigation;

/// <summary>A screen view that records its life-cycle steps.</summary>
public class RecordingScreen : ScreenView
{
    public readonly List<string> Steps = new();
    public int Ticks;
    public override void OnCreated() => Steps.Add("created");
    public override void OnEnter() { base.OnEnter(); Steps.Add("enter"); }
    public override void OnExit() => Steps.Add("exit");
    public override void OnRecycle() => Steps.Add("recycle");
    public override void OnTick() => Ticks++;
}

public class RecordingPopup : PopupView
{
    /// <summary>
    /// Set by a test and handed back through GetResultData, so it arrives as the second argument of
    /// OnResultWithData.
    /// </summary>
    public object? Data;
    public override object? GetResultData() => Data;
}

public sealed class OtherPopup : PopupView { }

/// <summary>
/// Check returns the opposite of Refuse, so a test can clear the flag and send the same navigation
/// through the same hook.
/// </summary>
public sealed class RefuseHook : NavigationHook
{
    public bool Refuse = true;
    public readonly List<string> Seen = new();
    public RefuseHook() : base("RefuseHook") { }
    public override bool Check(ScreenData destination, IDictionary<string, object?>? parameters)
    {
        // Noted before the verdict, so Seen also holds destinations that were refused.
        Seen.Add(destination.Name);
        return !Refuse;
    }
}

/// <summary>A world with a navigation manager and a few screens and popups built in code.</summary>
public sealed class NavFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly NavigationManager Manager;
    public readonly ScreenData Home, A, B, Loading;
    public readonly PopupData Dialog, Recycled, Persistent, Other;
    public readonly HeadlessHost Host = new();
    public static readonly PopupResult Cancel = new("Cancel");

    /// <summary>
    /// The configure callback runs when the descriptors exist and the manager's lists are filled,
    /// but before the manager is activated. Flags such as WarmUp and the Hooks array can therefore
    /// be set in time for startup.
    /// </summary>
    public NavFixture(Action<NavFixture>? configure = null, bool debugLogs = false)
    {
        Application.Host = Host;
        Home = Screen("Home", "Home", recyclable: true); // "home reached" compares with the asset name
        // The asset name and Name differ on purpose here: looking up "a" finds this screen by
        // Name, which "AScreen" would not match.
        A = Screen("AScreen", "A", recyclable: true);
        B = Screen("BScreen", "B", recyclable: false);
        Loading = Screen("LoadingScreen", "Loading", recyclable: false);
        Dialog = Popup("Dialog", recyclable: false);
        Recycled = Popup("Recycled", recyclable: true);
        Persistent = Popup("Kept", recyclable: false);
        Persistent.Persistent = true;
        // This descriptor supplies its template through TemplateBuilder, while the others are
        // given a finished Template.
        Other = new PopupData("Other") { TemplateBuilder = () => PopupTemplate("Other", typeof(OtherPopup)) };
        var go = new GameObject("NavigationManager");
        // The object stays inactive while the component is added and its fields are filled, so the
        // manager does not start with empty lists.
        go.SetActive(false);
        Manager = go.AddComponent<NavigationManager>();
        Manager.HomeScreen = Home;
        Manager.Screens = new List<ScreenData> { Loading, Home, A, B };
        Manager.Popups = new List<PopupData> { Dialog, Recycled, Persistent, Other };
        Manager.DebugLogsEnabled = debugLogs;
        configure?.Invoke(this);
        go.SetActive(true);
        World.Step();
    }

    public static ScreenData Screen(string asset, string name, bool recyclable)
    {
        var t = GameObject.CreateTemplate(name + "View");
        t.AddComponent<RectTransform>();
        t.AddComponent<Canvas>();
        t.AddComponent<BackButtonHandler>();
        t.AddComponent<RecordingScreen>();
        return new ScreenData(asset) { Name = name, Template = t, Recyclable = recyclable };
    }

    public static GameObject PopupTemplate(string name, Type view)
    {
        var t = GameObject.CreateTemplate(name + "View");
        t.AddComponent<RectTransform>();
        t.AddComponent<Canvas>();
        t.AddComponent<BackButtonHandler>();
        var v = (PopupView)t.AddComponent(view);
        // Close without an argument reports this result, which is why the tests expect "Cancel".
        v.DefaultResult = Cancel;
        return t;
    }

    public static PopupData Popup(string name, bool recyclable) =>
        new(name) { Template = PopupTemplate(name, typeof(RecordingPopup)), Recyclable = recyclable };

    /// <summary>
    /// Fetches the existing view and does not create one. For a screen that was neither shown nor
    /// warmed up, GetInstance gives null, and the cast passes that null on to the caller.
    /// </summary>
    public RecordingScreen View(ScreenData s) => (RecordingScreen)s.GetInstance()!;

    public void Dispose()
    {
        // The world goes first, while the fixture's host is still in place. The two static values
        // are reset after it, because a test may have fixed the clock.
        World.Dispose();
        Application.Host = new HeadlessHost();
        WallClock.Override = null;
    }
}
