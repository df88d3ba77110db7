namespace Talvoro.Framework.Tests.RemoteConfig;

/// <summary>Runs engine frames while real work (HTTP, files) completes elsewhere; gives up after a generous real limit.</summary>
internal static class Pump
{
    public static bool Until(TestWorld world, Func<bool> condition, double maxRealSeconds = 10) => world.PumpUntil(condition, maxRealSeconds);
}
