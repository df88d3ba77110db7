namespace Talvoro.Ads;

public interface IAdPlacement
{
    string Name { get; }
    IAdUnit? Display();
    void Fetch();
    bool IsFetching();
    bool IsFetched();
    IAdUnit? GetFetchedUnit();
    void SetupWaterfall(List<AdWaterfallItem>? items);
    void ForceAdFormat(AdFormat? format);
}
