/*
 * Cached records hold these numbers; Unknown is zero, a new item's default.
 */
namespace Talvoro.Consent;

public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Revoked = 2,
}
