namespace Talvoro.Ads;

public interface IAdPlacement
{
    string Name { get; }
    IAdUnit? Display();
    void Fetch();
    bool IsFetching();
    bool IsFetched();
    /// <summary>One of its units is showing its ad.</summary>
    bool IsDisplaying();
    IAdUnit? GetFetchedUnit();
    void SetupWaterfall(List<AdWaterfallItem>? items);
    void ForceAdFormat(AdFormat? format);
}
