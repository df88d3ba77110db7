/*
 * The common face of a network adapter: it creates and finds its units, and starts their fetch and
 * display, where false means the request was not taken.
 */
namespace Talvoro.Ads;

public interface INetworkAdapter
{
    bool IsInitialized { get; }
    bool IsEnabled { get; set; }
    bool IsReadyToFetch { get; }
    string Name { get; }
    void Initialize();
    bool Display(IAdUnit unit);
    bool Fetch(IAdUnit unit);
    IAdUnit? SetupAdUnit(string name, AdFormat format, string id, float ecpm = 0);
    IAdUnit? GetAdUnit(string? id);
    IAdUnit? GetAdUnitByName(string? name);
}
