using System.Collections;
using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>Shows a placement's ad, on request or as soon as one is fetched, and tells when the ad it showed closes.</summary>
public class AdDisplayer : Behaviour
{
    public string PlacementName = "";
    public bool AutoDisplay = false;
    public SceneAdDisplayEvent? OnDisplayed = new();
    public SceneAdCloseEvent? OnClosed = new();

    public IAdUnit? DisplayedUnit { get; private set; }

    public IAdPlacement? GetPlacement() => AdManager.Instance.GetPlacement(PlacementName);

    protected override void Start() => TryAutoDisplay();

    protected override void OnEnable()
    {
        AdUnit.OnFetched += HandleUnitFetched;
        AdUnit.OnClosed += HandleUnitClosed;
    }

    protected override void OnDisable()
    {
        AdUnit.OnFetched -= HandleUnitFetched;
        AdUnit.OnClosed -= HandleUnitClosed;
    }

    public void Display()
    {
        Display(out var success);
        AdManager.Log("AdDisplayer - Display() " + PlacementName + " success=" + success);
    }

    /// <summary>The request is always taken: shown now, or as soon as the placement fetches an ad.</summary>
    public void Display(out bool success)
    {
        var unit = GetPlacement()?.Display();
        if (unit != null)
        {
            DisplayedUnit = unit;
            OnDisplayed?.Invoke(unit);
            AutoDisplay = false;
        }
        else AutoDisplay = true;
        success = true;
    }

    public void Cancel() => AutoDisplay = false;

    private void HandleUnitFetched(IAdUnit unit) => TryAutoDisplay();

    private void TryAutoDisplay()
    {
        if (!AutoDisplay || !GameObject.ActiveInHierarchy) return;
        var placement = GetPlacement();
        if (placement == null || !placement.IsFetched()) return;
        StartRoutine(DisplayNextFrame());
    }

    private IEnumerator DisplayNextFrame()
    {
        yield return null;
        // A cancel in between, or an automatic display already made by an earlier wait, ends the wait.
        if (AutoDisplay) Display();
    }

    private void HandleUnitClosed(IAdUnit unit)
    {
        if (unit != DisplayedUnit) return;
        DisplayedUnit = null;
        OnClosed?.Invoke(unit);
    }

    protected override void OnDestroy()
    {
        OnDisplayed?.RemoveAllListeners();
        OnClosed?.RemoveAllListeners();
    }
}
