using Talvoro.Platform;

namespace Talvoro.RemoteConfig;

/// <summary>
/// The device's local time, advanced by the real-time clock: it starts at the local time of its creation and
/// moves with the seconds the app has run, so a change of the device clock cannot stretch or cut a time-out.
/// </summary>
public sealed class CurrentTimeProvider : ITimeProvider
{
    private readonly DateTime origin;

    public CurrentTimeProvider()
    {
        origin = WallClock.Now - TimeSpan.FromSeconds(Time.RealTimeAsDouble);
    }

    public DateTime Now => origin + TimeSpan.FromSeconds(Time.RealTimeAsDouble);
}
