/*
 * Keeps one overlay in Instance, inactive until Show is called and kept across scene loads. Show
 * stores the text, delays and callback, then activates the object, and the timers started on
 * activation read those stored values. Hide ends it, whether called directly, by the auto-hide
 * timer, or by the back key or a tap once the back delay has passed.
 */
using System.Collections;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A blocking overlay with a text; it hides itself after a delay, and may let the back key or a tap close it.</summary>
public class LoaderView : Behaviour
{
    private static readonly WorldLocal<LoaderView?> instanceOfWorld = new();
    public static LoaderView? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public Text? text;
    public CanvasGroup? transition;
    private Action? hideCallback;
    internal bool allowHide;
    private float autoHideDelay, allowBackDelay;
    private BackButtonHandler? backHandler;
    private float appearDelay;
    private float appearTime;

    public bool AllowHide => allowHide;
    public bool IsShown => GameObject.ActiveInHierarchy;

    protected override void Awake()
    {
        // A second loader destroys itself while a living one is registered, so Instance keeps
        // pointing at the first.
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(this); return; }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        backHandler = GetComponent<BackButtonHandler>();
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void Show(string? txt, float autoHideDelay = 0f, float allowBackDelay = 0f, Action? hideCallback = null, bool displayWithDelay = false)
    {
        SetLoaderText(txt);
        // With the delay, the overlay is active but transparent for 0.3 s, so a short wait shows
        // no flash.
        appearDelay = displayWithDelay ? 0.3f : 0f;
        appearTime = 0f;
        if (transition != null) transition.Alpha = appearDelay > 0 ? 0f : 1f;
        this.hideCallback = hideCallback;
        this.autoHideDelay = autoHideDelay;
        this.allowBackDelay = allowBackDelay;
        allowHide = false;
        if (backHandler != null) backHandler.OnBack -= Hide; // the loader's own listener is the only one
        // Activating an already active object does not raise OnEnable, so the timers are restarted
        // by hand here.
        if (GameObject.ActiveSelf) StartTimers(); // shown again while shown: start over
        GameObject.SetActive(true);
    }

    protected override void OnEnable() => StartTimers();

    private void StartTimers()
    {
        StopAllRoutines();
        if (!GameObject.ActiveInHierarchy) return;
        if (autoHideDelay > 0f) StartRoutine(AfterRealSeconds(autoHideDelay, Hide));
        if (allowBackDelay > 0f) StartRoutine(AfterRealSeconds(allowBackDelay, () =>
        {
            // Removing before adding keeps a single subscription, so one back press calls Hide
            // once.
            if (backHandler != null) { backHandler.OnBack -= Hide; backHandler.OnBack += Hide; }
            allowHide = true;
        }));
    }

    private static IEnumerator AfterRealSeconds(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    protected override void Update()
    {
        if (transition == null || appearDelay <= 0f) return;
        appearTime += Time.UnscaledDeltaTime;
        // The fade takes 0.2 s after the delay: at 0.4 s alpha is (0.4 - 0.3) / 0.2 = 0.5, and
        // from 0.5 s on it is 1.
        if (appearTime >= appearDelay) transition.Alpha = Math.Min(1f, (appearTime - appearDelay) / 0.2f);
    }

    public void SetLoaderText(string? txt) { if (text != null) text.Content = txt ?? ""; }

    public void Click() { if (allowHide) Hide(); }

    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        // The callback is cleared before it runs, so a Hide called from inside it cannot run it
        // twice.
        var cb = hideCallback;
        hideCallback = null;
        cb?.Invoke();
        GameObject.SetActive(false);
    }
}
