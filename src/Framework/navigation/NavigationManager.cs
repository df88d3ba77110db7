/*
 * Switches screens and creates popups by handing the work to their descriptors, while keeping only
 * the navigation state itself. Awake claims the per-world Instance, Start warms views, and
 * OnEnable schedules the ticks that Update raises. Calls by name or type look up a descriptor
 * first and end in the overload that takes one; GoBack also goes through ShowScreen, so hooks and
 * history apply there too. Open popups are not stored here: the find and close methods read
 * PopupView.AllPopups.
 */
using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>
/// Owns the screens and popups: exactly one current screen, popups above it in opening order, a history for Back,
/// a home screen at which the history is cleared, hooks that may refuse a screen, warm-up of views ahead of time,
/// and a tick once per second (on the real-time clock, on the wall clock's half second) for the views.
/// </summary>
public sealed class NavigationManager : Behaviour
{
    private readonly Stack<ScreenData> screenHistory = new();
    /// <summary>
    /// Set by ShowScreen and not cleared again; GoBack falls back to the home screen only once this
    /// is true.
    /// </summary>
    private bool homeScreenReached;
    private bool duplicate;
    private bool ticking;
    /// <summary>
    /// Due time in seconds on the Time.RealTimeAsDouble clock, not the wall clock.
    /// </summary>
    private double nextTick;

    private static readonly WorldLocal<NavigationManager?> instanceOfWorld = new();
    public static NavigationManager? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public bool DebugLogsEnabled { get; set; }
    public NavigationEditorSettings EditorSettings { get; set; } = new();
    public ScreenData? HomeScreen { get; set; }
    public List<ScreenData> Screens { get; set; } = new();
    public ScreenData? CurrentScreen { get; private set; }
    public List<PopupData> Popups { get; set; } = new();

    /// <summary>The screens Back returns to, top first.</summary>
    public IReadOnlyCollection<ScreenData> ScreenHistory => screenHistory;
    public bool HomeScreenReached => homeScreenReached;

    /// <summary>Raised once per second while the manager is enabled.</summary>
    public event Action? OnTick;
    public static event Action<bool>? OnApplicationFocusChanged;

    protected override void Awake()
    {
        // A second manager in the same world gives way to the living one. Its flag makes OnEnable,
        // Start and the focus callback do nothing, and Update stays idle because ticking is never
        // set.
        if (Instance != null && Instance.IsAlive && Instance != this)
        {
            duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        // Start reads the entries without a null check, so empty ones must be gone before it runs.
        Screens.RemoveAll(s => s == null);
        Popups.RemoveAll(p => p == null);
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the manager that stays.
        if (Instance == this) Instance = null;
        OnTick = null;
    }

    protected override void Start()
    {
        if (duplicate) return;
        // Loops over a copy, so a warm-up that changes the list cannot break the enumeration.
        foreach (var s in Screens.ToArray())
        {
            if (!s.WarmUp) continue;
            if (DebugLogsEnabled) Log.Info("Warm up {0}", s.Name);
            s.Warm();
        }
        foreach (var p in Popups.ToArray())
        {
            if (!p.WarmUp) continue;
            if (DebugLogsEnabled) Log.Info("Warm up {0}", p.Name);
            p.Warm();
        }
    }

    protected override void OnEnable()
    {
        if (duplicate) return;
        // The first tick falls on the wall clock's next half second, then one every second.
        var delay = (500 - WallClock.UtcNow.Millisecond) / 1000.0;
        // At 200 ms past the second the delay is 0.3 s; at 800 ms it is -0.3 s, which becomes 0.7
        // s, the half second of the next second.
        if (delay < 0) delay += 1;
        nextTick = Time.RealTimeAsDouble + delay;
        ticking = true;
    }

    protected override void OnDisable() => ticking = false;

    protected override void Update()
    {
        if (!ticking || Time.RealTimeAsDouble < nextTick) return;
        // Counts from the due time rather than from now, so frame delays do not add up. After a
        // stall the missed ticks follow one per frame: due at 10 with the clock at 12.5, three
        // frames in a row tick.
        nextTick += 1.0;
        Tick();
    }

    private void Tick()
    {
        // An exception skips the remaining listeners of this tick, but later ticks still come.
        try { OnTick?.Invoke(); }
        catch (Exception e) { Log.Error("NavigationManager - Tick() failed: " + e.Message, e); }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (duplicate) return;
        try { OnApplicationFocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Error("NavigationManager - OnApplicationFocus() failed: " + e.Message, e); }
    }

    // ---------- screens ----------

    private ScreenData? FindScreen(string? name)
    {
        if (name == null) return null;
        // Screen names match regardless of case, while popup names must match exactly.
        var wanted = name.ToLowerInvariant();
        return Screens.FirstOrDefault(s => s != null && (s.Name ?? "").ToLowerInvariant() == wanted);
    }

    public void ShowScreen(string name, IDictionary<string, object?>? parameters = null)
    {
        var screen = FindScreen(name);
        if (screen != null) ShowScreen(screen, parameters);
    }

    public void ShowScreen(ScreenData? newScreen, IDictionary<string, object?>? parameters = null)
    {
        if (newScreen == null) return;
        if (DebugLogsEnabled) Log.Info("ScreenManager - ShowScreen() {0}", newScreen.Name);
        // Asked before anything changes, so a refusal leaves the current screen showing and the
        // history untouched.
        if (!newScreen.CanShow(parameters))
        {
            if (DebugLogsEnabled) Log.Info("ScreenManager - ShowScreen() rejected by hook ({0})", newScreen.Name);
            return;
        }
        if (CurrentScreen != null)
        {
            CurrentScreen.Hide();
            // Showing the current screen again hides and reshows it without a history entry.
            if (CurrentScreen.Name != newScreen.Name)
            {
                // With home H, going H, A, B stacks H and then A; showing H next empties the stack
                // and does not push B.
                if (HomeScreen != null && newScreen.Name == HomeScreen.Name) screenHistory.Clear();
                else screenHistory.Push(CurrentScreen);
            }
        }
        if (HomeScreen != null && newScreen.Name == HomeScreen.AssetName) homeScreenReached = true;
        // Set before Show, so code that runs during it already sees the new screen as current.
        CurrentScreen = newScreen;
        newScreen.Show(parameters);
    }

    public void GoBack()
    {
        if (screenHistory.Count > 0)
        {
            ShowScreen(screenHistory.Pop(), null);
            return;
        }
        // Reached with an empty history: Back goes home if home was reached and is not current,
        // otherwise the app quits.
        if (HomeScreen != null && CurrentScreen != null && CurrentScreen.Name != HomeScreen.Name && homeScreenReached)
        {
            ShowScreen(HomeScreen, null);
            return;
        }
        if (DebugLogsEnabled) Log.Info("Exit app");
        Application.Quit();
    }

    public void SetBackScreen(string name) => SetBackScreen(FindScreen(name));

    public void SetBackScreen(ScreenData? screen)
    {
        // An unknown name arrives here as null and keeps the history; a valid screen replaces all
        // of it.
        if (screen == null) return;
        screenHistory.Clear();
        screenHistory.Push(screen);
    }

    // ---------- popups ----------

    public PopupView? CreatePopup(string name, string? identifier = null, PopupPersistenceMode persistenceMode = PopupPersistenceMode.Inherit) =>
        CreatePopup(Popups.FirstOrDefault(p => p != null && p.Name == name), identifier, persistenceMode);

    public T? CreatePopup<T>(string? identifier = null, PopupPersistenceMode persistenceMode = PopupPersistenceMode.Inherit) where T : PopupView
    {
        // Picks the first descriptor whose template carries a T; without one, null passes through
        // and the result is null.
        var data = Popups.FirstOrDefault(p => p != null && p.ResolveTemplate()?.GetComponent<T>() != null);
        return CreatePopup(data, identifier, persistenceMode) as T;
    }

    public PopupView? CreatePopup(PopupData? newPopup, string? identifier = null, PopupPersistenceMode persistenceMode = PopupPersistenceMode.Inherit) =>
        newPopup?.Create(identifier, persistenceMode);

    public PopupView? FindPopup(string identifier) => PopupView.AllPopups.FirstOrDefault(p => p.Identifier == identifier);

    public T? FindPopup<T>() where T : PopupView => PopupView.AllPopups.OfType<T>().FirstOrDefault();

    public List<T> FindPopups<T>() where T : PopupView => PopupView.AllPopups.OfType<T>().ToList();

    /// <summary>Closes every popup open now, each with its default result.</summary>
    public void CloseAllPopups()
    {
        // Closes from a copy, so popups may leave or join the list meanwhile; ones opened during
        // the loop stay open.
        foreach (var p in PopupView.AllPopups.ToArray()) p.Close();
    }
}
