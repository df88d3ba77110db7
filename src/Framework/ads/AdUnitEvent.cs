/*
 * Signature for handlers that are told which ad unit an event concerns.
 */
namespace Talvoro.Ads;

public delegate void AdUnitEvent(IAdUnit unit);
