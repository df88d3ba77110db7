namespace Talvoro.Ads;

/// <summary>
/// A named place where an ad may be shown. Each fetch draws which waterfall items take part and queues their units;
/// a display offers the ad to the drawn units in waterfall order until one shows it.
/// </summary>
public class AdPlacement : IAdPlacement
{
    /// <summary>The draw of every placement that has no random of its own.</summary>
    public static Random SharedRandom { get; set; } = new();

    private List<AdWaterfallItem>? waterfall;
    private List<IAdUnit>? adUnits;
    private AdFormat? forcedFormat;

    public AdPlacement(string name)
    {
        Name = name;
    }

    public string Name { get; protected set; }

    /// <summary>The draw of this placement; null uses <see cref="SharedRandom"/>.</summary>
    public Random? Random { get; set; }

    public IReadOnlyList<IAdUnit> DrawnUnits => Units();

    public void SetupWaterfall(List<AdWaterfallItem>? items) => waterfall = items;

    public void ForceAdFormat(AdFormat? format)
    {
        AdManager.Log("AdPlacement - ForceAdFormat() placement '" + Name + "' => " + (format?.ToString() ?? ""));
        if (format == forcedFormat) return;
        forcedFormat = format;
        adUnits = null;
    }

    public void Fetch()
    {
        adUnits = null;
        var units = Units();
        if (units.Count == 0)
        {
            AdManager.Log("AdPlacement - Fetch() Waterfall is empty (" + Name + ")");
            return;
        }
        var enqueued = false;
        foreach (var unit in units)
        {
            if (unit.State != AdUnitState.NotFetched) continue;
            AdManager.Log("AdPlacement - Fetch() Fetch " + unit);
            unit.PlacementName = Name;
            AdManager.Instance.GetAdUnitLoader().EnqueueAdUnit(unit);
            enqueued = true;
        }
        if (enqueued) AdManager.Log("AdPlacement - Fetch() Fetching... (" + Name + ")");
    }

    public bool IsFetching() => Units().Exists(u => u.State == AdUnitState.Fetching || u.FetchScheduled);

    public IAdUnit? GetFetchedUnit() => Units().Find(u => u.State == AdUnitState.Fetched);

    public bool IsFetched() => GetFetchedUnit() != null;

    public bool IsDisplaying() => Units().Exists(u => u.State == AdUnitState.Displaying);

    public IAdUnit? Display()
    {
        if (IsDisplaying())
        {
            AdManager.LogWarning("AdPlacement - Display() placement '" + Name + "' is already displaying...");
            return null;
        }
        var units = Units();
        if (units.Count == 0) return null;
        foreach (var unit in units)
        {
            if (unit.Display(Name)) return unit;
        }
        AdManager.Log("AdPlacement - Display() no ad unit is ready to display");
        return null;
    }

    private List<IAdUnit> Units()
    {
        if (adUnits != null) return adUnits;
        adUnits = new List<IAdUnit>();
        if (waterfall == null) return adUnits;
        var random = Random ?? SharedRandom;
        foreach (var item in waterfall)
        {
            if (forcedFormat.HasValue && item.Format != forcedFormat.Value) continue;
            // A uniform draw over the closed range 0..1, so a probability of 0 still takes part on an exact 0.
            var r = random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
            if (r > item.Proba) continue;
            var adapter = AdManager.Instance.GetAdapter(item.NetworkName);
            var unit = adapter?.GetAdUnitByName(item.AdUnitName);
            if (adapter == null || unit == null) continue;
            if (!adapter.IsEnabled || !adapter.IsInitialized) continue;
            adUnits.Add(unit);
        }
        return adUnits;
    }

    public override string ToString() => "[AdPlacement " + Name + "]";
}
