using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Navigation;

/// <summary>
/// The view of a popup: invisible until shown, listed in <see cref="AllPopups"/> while open, closed with a result
/// that its listeners and the app-wide <see cref="OnPopupClosed"/> hear once. Subscriptions last one showing.
/// </summary>
public class PopupView : UIView
{
    /// <summary>The open popups in the order they were entered.</summary>
    // Each world's own: a popup open in one world covers nothing in another.
    private static readonly WorldLocal<List<PopupView>> allPopups = new(() => new());
    public static List<PopupView> AllPopups => allPopups.Value;

    public static event Action<PopupView>? OnPopupOpened;
    public static event Action<PopupView, PopupResult?>? OnPopupClosed;

    public event Action? OnOpened;
    public event Action? OnClosed;
    public event Action<PopupResult?>? OnResult;
    public event Action<PopupResult?, object?>? OnResultWithData;

    protected int sortingOrder;
    protected bool isClosing;

    /// <summary>The identifier given to CreatePopup; may be null.</summary>
    public string? Identifier { get; set; }
    public bool Recyclable { get; set; } = true;
    /// <summary>The result of <see cref="Close()"/> and of Back; set by the template.</summary>
    public PopupResult? DefaultResult { get; set; }
    public bool IsClosing => isClosing;

    /// <summary>Drawing order among popups; also the sorting order of the popup's own canvas when it has one.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            var canvas = GetComponent<Canvas>();
            if (canvas != null) canvas.SortingOrder = value;
        }
    }

    /// <summary>A new popup stays invisible until <see cref="UIView.Show"/>.</summary>
    public override void OnCreated() => GameObject.SetActive(false);

    public override void OnEnter()
    {
        AllPopups.Add(this);
        Raise(OnOpened, "OnOpened");
        try { OnPopupOpened?.Invoke(this); }
        catch (Exception e) { Log.Error("PopupView - OnPopupOpened() failed: " + e.Message, e); }
    }

    public void Close() => Close(DefaultResult);

    public override void GoBack() => Close(DefaultResult);

    /// <summary>Raises the result, the result with data, closed and the app-wide notice, then hides; a second close while closing does nothing.</summary>
    public virtual void Close(PopupResult? result)
    {
        if (isClosing) return;
        isClosing = true;
        try { OnResult?.Invoke(result); }
        catch (Exception e) { Log.Error("PopupView - OnResult() failed: " + e.Message, e); }
        object? data = null;
        try { data = GetResultData(); }
        catch (Exception e) { Log.Error("PopupView - GetResultData() failed: " + e.Message, e); }
        try { OnResultWithData?.Invoke(result, data); }
        catch (Exception e) { Log.Error("PopupView - OnResultWithData() failed: " + e.Message, e); }
        Raise(OnClosed, "OnClosed");
        try { OnPopupClosed?.Invoke(this, result); }
        catch (Exception e) { Log.Error("PopupView - OnPopupClosed() failed: " + e.Message, e); }
        Hide();
    }

    public virtual object? GetResultData() => null;

    public override void OnExit()
    {
        AllPopups.Remove(this);
        OnOpened = null;
        OnClosed = null;
        OnResult = null;
        OnResultWithData = null;
        isClosing = false;
    }

    // A popup destroyed without closing (its scene unloaded) is no longer open.
    protected override void OnDestroy() => AllPopups.Remove(this);

    private static void Raise(Action? a, string name)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error("PopupView - " + name + "() failed: " + e.Message, e); }
    }
}
