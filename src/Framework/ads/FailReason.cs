/*
 * Tells why a fetch or display failed, beside optional error text.
 */
namespace Talvoro.Ads;

public enum FailReason
{
    None = 0,
    NoFill = 1,
    Error = 2,
    Timeout = 3,
    PresumeFraud = 4,
    Canceled = 5,
}
