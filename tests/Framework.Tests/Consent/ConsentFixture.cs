/*
 * Gives each consent test a known starting state by resetting process-wide statics in the
 * constructor and again in Dispose. Restart repeats part of that setup over the same data folder,
 * so a test can check what survives on disk. Because the state is static, two fixtures alive at
 * once would overwrite each other's settings.
 */
using Talvoro.Cache;
using Talvoro.Consent;
using Talvoro.Framework.Tests.RemoteConfig;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Consent;

/// <summary>A fresh app for consent tests: temp data folder, cache keys, a scripted advertising-id service.</summary>
public abstract class ConsentFixture : IDisposable
{
    protected readonly TestWorld World = new();
    protected readonly HeadlessHost Host = new();
    protected readonly List<string> Logs = new();
    /// <summary>
    /// The scripted service reads this at each call, so a test can change it after construction.
    /// </summary>
    protected bool LimitAdTracking;

    protected ConsentFixture()
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "consent-tests-pass-phrase",
            ["Cache:Salt"] = "00112233445566778899aabbccddeeff",
        });
        CacheManager.ResetRegistry();
        DeviceUtilities.Reset();
        DeviceUtilities.AdvertisingIdService = () => ("ad-id-1", LimitAdTracking);
        ConsentManager.DropInstance();
        ConsentManager.LoaderTemplate = null;
        WebView.Backend = new HttpWebViewBackend();
        Application.Host = Host;
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// The lock covers messages logged from several threads; a test reading Logs while messages may
    /// still arrive needs the same lock.
    /// </summary>
    private void OnLog(LogMessage m) { lock (Logs) Logs.Add(m.Level + " " + m.Text); }

    /// <summary>
    /// Looked up on each use, so it follows the new instance after Restart; a reference saved
    /// earlier would not.
    /// </summary>
    protected ConsentManager Manager => ConsentManager.Instance;

    protected static CacheManager ConsentCache => CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true);

    /// <summary>As a new start of the app: the cache written and read again, the manager made anew.</summary>
    protected void Restart()
    {
        // Must precede ResetRegistry, so that pending entries are on disk before the caches are
        // dropped.
        CacheManager.FlushAllAndWait();
        CacheManager.ResetRegistry();
        DeviceUtilities.Reset();
        DeviceUtilities.AdvertisingIdService = () => ("ad-id-1", LimitAdTracking);
        ConsentManager.DropInstance();
        Preferences.Save();
        DataFolder.Use(World.DataDir);
    }

    protected void Pump(Func<bool> condition) => Assert.True(World.PumpUntil(condition), "timed out waiting");

    protected sealed class Requirer : IConsentRequirable
    {
        public int Updates;
        public int Deletions;
        /// <summary>
        /// Keeps the order between the two callbacks, which the counters alone cannot show.
        /// </summary>
        public List<string> Calls { get; } = new();
        public ConsentStatus LastAds;

        public void UpdateConsent()
        {
            Updates++;
            Calls.Add("update");
            // Read inside the callback, so it records the status visible at the moment of
            // notification.
            LastAds = ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising);
        }

        public void HandleDataDeletion()
        {
            Deletions++;
            Calls.Add("delete");
        }
    }

    public virtual void Dispose()
    {
        // The event is static and would otherwise keep this fixture alive and logging.
        Log.MessageLogged -= OnLog;
        ConsentManager.DropInstance();
        ConsentManager.LoaderTemplate = null;
        DeviceUtilities.Reset();
        WebRequestUtilities.Timeout = TimeSpan.FromSeconds(WebRequestUtilities.TimeoutSeconds);
        Application.Host = new HeadlessHost();
        CacheManager.ResetRegistry();
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        World.Dispose();
    }
}
