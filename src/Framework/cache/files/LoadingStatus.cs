/*
 * Stages of a LoadingOperation; Timeout is not final, as Complete can still follow it.
 */
namespace Talvoro.Cache;

public enum LoadingStatus
{
    Waiting = 0,
    Loading = 1,
    Timeout = 2,
    Complete = 3,
}
