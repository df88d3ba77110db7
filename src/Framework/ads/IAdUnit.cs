/*
 * Describes one ad unit of a network to the code that requests, shows and tracks it. Fetch and
 * Display start work, while the Set methods report what came of it.
 */
namespace Talvoro.Ads;

public interface IAdUnit
{
    string? FailError { get; }
    FailReason FailReason { get; }
    AdFormat Format { get; }
    string Id { get; }
    string Name { get; }
    float Ecpm { get; }
    double Revenue { get; }
    /// <summary>
    /// Can be null; Banner then refuses to show, pause, resume or destroy.
    /// </summary>
    INetworkAdapter? Network { get; }
    AdUnitState State { get; }
    bool FetchScheduled { get; set; }
    float FetchStartTime { get; }
    float FetchDuration { get; }
    string PlacementName { get; set; }
    string? MediatedNetwork { get; }
    bool HasBeenClicked { get; }
    bool Fetch();
    bool Display(string? placementName = null);
    void SetFetchSuccess(string? mediatedNetwork = null, double revenue = 0);
    void SetFetchFailure(FailReason reason, string? error = null, string? mediatedNetwork = null);
    void SetDisplaySuccess();
    void SetDisplayFailure(FailReason reason, string? error = null);
    void SetClosed();
    void SetClicked();
}
