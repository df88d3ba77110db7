/*
 * Tracks a unit from unfetched, through fetching and showing, to closed.
 */
namespace Talvoro.Ads;

public enum AdUnitState
{
    NotFetched = 0,
    Fetching = 1,
    Fetched = 2,
    Displaying = 3,
    Closed = 4,
}
