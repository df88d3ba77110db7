/*
 * Puts the process-wide managers into a known state for one test and takes that state down again
 * in Dispose. The constructor loads the settings first, so that managers created later read the
 * test keys, then drops the old instances and installs the SDK and the log hook. Tests add remote
 * values before calling Initialized, which creates the policy and plays the SDK's start-up reply.
 * As this state is static, tests that use the fixture must not run side by side.
 */
using Talvoro.Ads;
using Talvoro.Cache;
using Talvoro.Consent;
using Talvoro.RemoteConfig;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Quorrin.Tests.Ads;

/// <summary>A fresh app for the ad policy: cache keys, progress, the ad manager, consents, the mediation SDK scripted.</summary>
internal sealed class PolicyFixture : IDisposable
{
    public TestWorld World { get; } = new();
    public ScriptedMediationSdk Sdk { get; } = new();
    public List<string> Lines { get; } = new();
    private readonly Action<LogMessage> hook;

    public PolicyFixture(IAdMediationSdk? sdk = null)
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "ads-policy-tests-pass-phrase",
            ["Cache:Salt"] = "00112233445566778899aabbccddeeff",
            ["Ads:SdkKey"] = "test-sdk-key",
            ["Ads:InterstitialUnitId"] = "a1b2c3d4e5f60718",
            ["Ads:RewardedUnitId"] = "0f1e2d3c4b5a6978",
        });
        CacheManager.ResetRegistry();
        DeviceUtilities.Reset();
        // Answers with a fixed id instead of asking a platform service.
        DeviceUtilities.AdvertisingIdService = () => ("ad-id-1", false);
        UserManager.ResetInstance();
        TrackerManager.Reset();
        AdManager.DropInstance();
        RemoteConfigManager.DropInstance();
        ConsentManager.DropInstance();
        FANManager.ResetInstance();
        // When another SDK is passed in, the scripted one still exists but is not installed, so
        // its Calls say nothing about that test.
        AdMediationSdk.DefaultInstance = sdk ?? Sdk;
        // Kept in a field because Dispose must remove the very same delegate.
        hook = m => { lock (Lines) Lines.Add(m.Text); };
        Log.MessageLogged += hook;
    }

    /// <summary>
    /// The zero cooldown lets interstitials follow one another directly, so tests see the other
    /// rules at work. It suits the scripted SDK alone, since the start-up reply is sent through
    /// that one.
    /// </summary>
    public Advertizer Initialized()
    {
        var advertizer = Advertizer.Create(interstitialCooldown: 0f);
        advertizer.Initialize();
        Sdk.Initialized();
        return advertizer;
    }

    /// <summary>Turns the pacing rules off (first play, first session, after a rewarded video), leaving the rest.</summary>
    public void WithoutPacing() => RemoteConfigManager.Instance.AddSource(new FixedRemoteSource(new Dictionary<string, string>
    {
        [RemoteConfigKeys.AdFreeFirstPlay] = "false",
        [RemoteConfigKeys.AdFreeLevelsFirstSession] = "0",
        [RemoteConfigKeys.AdFreeAfterRewardedSeconds] = "0",
    }));

    /// <summary>
    /// Raises the count of finished games but finishes just one distinct level, so the free levels
    /// of a first session are not used up.
    /// </summary>
    public void PlayGames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            UserManager.Instance.StartLevel("level01");
            UserManager.Instance.LevelCompleted("level01", 0, 1f);
        }
    }

    public void InitConsents()
    {
        // A placeholder text, because a null error means success and could not be told from a
        // callback that has not run.
        string? error = "pending";
        ConsentManager.Instance.InitLocal(e => error = e);
        Assert.True(World.Engine.RunUntil(() => error != "pending", 5f));
    }

    public void Dispose()
    {
        // Taken off first, so that the teardown below adds nothing to Lines.
        Log.MessageLogged -= hook;
        AdMediationSdk.DefaultInstance = null!;
        AdManager.DropInstance();
        AdManager.DebugLogEnabled = false;
        RemoteConfigManager.DropInstance();
        ConsentManager.DropInstance();
        FANManager.ResetInstance();
        UserManager.ResetInstance();
        TrackerManager.Reset();
        DeviceUtilities.Reset();
        CacheManager.ResetRegistry();
        // Empties the settings, so the next test cannot pick up these keys by accident.
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        World.Dispose();
    }
}
