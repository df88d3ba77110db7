namespace Talvoro.Framework.Tests.RemoteConfig;

/// <summary>Runs engine frames while real work (HTTP, files) completes elsewhere; gives up after a generous real limit.</summary>
internal static class Pump
{
    public static bool Until(TestWorld world, Func<bool> condition, double maxRealSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            world.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
