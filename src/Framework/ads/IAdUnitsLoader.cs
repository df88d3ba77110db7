/*
 * Accepts ad units, one per call, for a loading queue.
 */
namespace Talvoro.Ads;

public interface IAdUnitsLoader
{
    void EnqueueAdUnit(IAdUnit adUnit);
}
