using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>
/// Base of the views the navigation manager shows. Life cycle of overridable steps: created, entered, ticked once a
/// second while enabled, exited, recycled; Back; helpers that open popups and screens through the live manager.
/// </summary>
public class UIView : Behaviour
{
    private NavigationManager? tickSource;

    /// <summary>The view name; the object's name when empty on creation; the manager sets the descriptor's Name.</summary>
    public new string Name { get; set; } = "";
    public HideBehaviour HideBehaviour { get; set; } = HideBehaviour.Destroy;
    /// <summary>True once <see cref="Hide"/> has started destroying the object.</summary>
    public bool IsBeingDestroy { get; private set; }

    protected override void Awake()
    {
        var handler = GetComponent<BackButtonHandler>();
        if (handler != null && handler.Enabled) handler.OnBack += GoBack;
        if (string.IsNullOrEmpty(Name)) Name = GameObject.Name;
        OnCreated();
    }

    protected override void OnEnable()
    {
        tickSource = NavigationManager.Instance;
        if (tickSource != null) tickSource.OnTick += OnTick;
    }

    protected override void OnDisable()
    {
        if (tickSource != null) tickSource.OnTick -= OnTick;
        tickSource = null;
    }

    public virtual void OnCreated() { }

    /// <summary>Activates the object when it is inactive, then enters.</summary>
    public virtual void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        OnEnter();
    }

    /// <summary>Exits; then, when the object is active, deactivates, destroys or leaves it as <see cref="HideBehaviour"/> says.</summary>
    public virtual void Hide()
    {
        OnExit();
        if (!GameObject.ActiveSelf) return;
        switch (HideBehaviour)
        {
            case HideBehaviour.Deactivate:
                GameObject.SetActive(false);
                break;
            case HideBehaviour.Destroy:
                IsBeingDestroy = true;
                GameObject.Destroy(GameObject);
                break;
        }
    }

    public virtual void GoBack() { }
    public virtual void OnEnter() { }
    public virtual void OnExit() { }
    public virtual void OnTick() { }
    public virtual void OnRecycle() { }

    /// <summary>Called by the navigation manager before a retained view is reused.</summary>
    public void Recycle() => OnRecycle();

    public PopupView? ShowPopup(string popupName)
    {
        var p = NavigationManager.Instance?.CreatePopup(popupName, null, PopupPersistenceMode.Inherit);
        p?.Show();
        return p;
    }

    public PopupView? ShowPopup(PopupData popupData)
    {
        var p = NavigationManager.Instance?.CreatePopup(popupData, null, PopupPersistenceMode.Inherit);
        p?.Show();
        return p;
    }

    public T? ShowPopup<T>() where T : PopupView
    {
        var p = NavigationManager.Instance?.CreatePopup<T>(null, PopupPersistenceMode.Inherit);
        p?.Show();
        return p;
    }

    public void ShowScreen(string screenName) => NavigationManager.Instance?.ShowScreen(screenName, null);
    public void ShowScreen(ScreenData newScreen) => NavigationManager.Instance?.ShowScreen(newScreen, null);
    public void ShowScreen(ScreenData newScreen, IDictionary<string, object?>? parameters) => NavigationManager.Instance?.ShowScreen(newScreen, parameters);
}
