/*
 * Takes over the initialization of an adapter passed to it.
 */
namespace Talvoro.Ads;

public interface IAdapterInitializer
{
    void Initialize(INetworkAdapter adapter);
}
