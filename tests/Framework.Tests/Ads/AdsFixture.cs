/*
 * Resets the static ad, banner and remote-config state around a test, and gives derived test
 * classes a world, a scripted SDK and the captured log lines. The constructor drops leftover
 * singletons before it sets the loading limits, and Dispose drops them again. Max registers the
 * adapter that the waterfall items built by Placement refer to as "max".
 */
using Talvoro.Ads;
using Talvoro.Ads.Adapters;
using Talvoro.RemoteConfig;

namespace Talvoro.Framework.Tests.Ads;

/// <summary>A fresh world and a fresh ad manager, the mediation adapter over a scripted SDK, and the log lines.</summary>
public class AdsFixture : IDisposable
{
    internal readonly TestWorld World = new();
    internal readonly ScriptedMediationSdk Sdk = new();
    private readonly List<LogMessage> logs = new();

    public AdsFixture()
    {
        AdManager.DropInstance();
        BannerManager.Clear();
        RemoteConfigManager.DropInstance();
        AdManager.DebugLogEnabled = true;
        AdManager.MaxConcurrentLoading = 3;
        AdManager.FetchTimeout = 15f;
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogMessage m) { lock (logs) logs.Add(m); }

    internal string[] Lines(LogLevel? level = null)
    {
        // ToArray runs the query while the lock is held, so the caller gets a snapshot that later
        // messages do not change.
        lock (logs) return logs.Where(l => level == null || l.Level == level).Select(l => l.Text).ToArray();
    }

    internal void ClearLines() { lock (logs) logs.Clear(); }

    internal AdManager Manager => AdManager.Instance;

    /// <summary>The mediation adapter, registered and with its SDK started.</summary>
    internal MaxNetworkAdapter Max(bool initialized = true)
    {
        Manager.SetCustomData(UserData.USER_ID, "player-1");
        var max = new MaxNetworkAdapter("key", -1, Sdk);
        Manager.RegisterAdapter(max);
        if (initialized) Sdk.Initialized();
        return max;
    }

    internal AdPlacement Placement(string name, params (string unit, AdFormat format, float proba)[] items)
    {
        var p = (AdPlacement)Manager.GetPlacement(name)!;
        p.SetupWaterfall(items.Select(i => new AdWaterfallItem("max", i.format, i.unit, i.proba)).ToList());
        return p;
    }

    public virtual void Dispose()
    {
        // The event outlives the fixture; a handler left on it would go on collecting the lines of
        // later tests.
        Log.MessageLogged -= OnLog;
        AdManager.DebugLogEnabled = false;
        AdManager.DropInstance();
        BannerManager.Clear();
        RemoteConfigManager.DropInstance();
        // A derived class may have tied the calendar to the game clock, which must not reach the
        // next test.
        WallClock.Override = null;
        World.Dispose();
    }
}
