using Talvoro.Consent;
using Talvoro.Framework.Tests.Consent;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Analytics;

/// <summary>A fresh app for analytics tests: no back-ends, the main-thread queue, scripted SDKs, a consent manager.</summary>
public abstract class AnalyticsFixture : ConsentFixture
{
    internal readonly RecordingAnalyticsSdk Analytics = new();
    internal readonly RecordingCrashSdk Crash = new();
    internal readonly RecordingSocialSdk Social = new();

    protected AnalyticsFixture()
    {
        TrackerManager.Reset();
        MainThreadUtil.CreateMonoObject();
        WallClock.Override = () => new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>Consents as the consent server would have stored them, read by a local start of the manager.</summary>
    protected void GiveConsents(ConsentStatus advertising, ConsentStatus analytics)
    {
        ConsentCache.SetData(ConsentManager.CONSENT_DATA_KEY,
            "{\"Consents\":[{\"ConsentId\":\"Cgu\",\"ConsentStatus\":1},{\"ConsentId\":\"Advertising\",\"ConsentStatus\":" + (int)advertising
            + "},{\"ConsentId\":\"Analytics\",\"ConsentStatus\":" + (int)analytics + "}]}", -1);
        Preferences.SetString(ConsentManager.USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, "N");
        LimitAdTracking = false;
        Manager.InitLocal(null);
        Assert.True(Manager.IsInit);
    }

    /// <summary>Makes and registers the main back-end; its SDK answers "available" when <paramref name="ready"/>.</summary>
    internal FirebaseTracker StartFirebase(bool ready = true)
    {
        var tracker = new FirebaseTracker(Analytics, Crash);
        TrackerManager.AddTracker(tracker);
        if (ready) MakeReady(tracker);
        return tracker;
    }

    internal void MakeReady(FirebaseTracker tracker, AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available)
    {
        Analytics.Answer(status);
        World.Step(2);
        if (status == AnalyticsDependencyStatus.Available) Assert.True(tracker.IsInitialized);
    }

    public override void Dispose()
    {
        TrackerManager.Reset();
        WallClock.Override = null;
        AnalyticsSdk.Reset();
        CrashReportingSdk.Reset();
        Talvoro.RemoteConfig.FirebaseRemoteConfigSource.WaitForAnalytics = null;
        base.Dispose();
    }
}
