/*
 * Runs the analytics, crash and social back-ends from their start-up hook over the desktop SDKs,
 * which write one JSON line per call into files in the data folder. The test registers the
 * back-ends, starts the consent manager, tracks an event before consent and more after it, then
 * reads the files back and compares the whole sequence. The managers and SDKs hold static state,
 * so they are reset both before and after the test.
 */
using System.Text.Json;
using Talvoro.Framework.Tests.Consent;
using Talvoro.Tracker;

namespace Talvoro.Framework.Tests.Analytics;

/// <summary>The start-up hook of the back-ends over the desktop SDKs, as the app runs them: files in the data folder.</summary>
public sealed class DesktopAnalyticsChainTests : ConsentFixture
{
    public DesktopAnalyticsChainTests()
    {
        TrackerManager.Reset();
        AnalyticsSdk.Reset();
        CrashReportingSdk.Reset();
        SocialSdk.Reset();
    }

    public override void Dispose()
    {
        TrackerManager.Reset();
        AnalyticsSdk.Reset();
        CrashReportingSdk.Reset();
        SocialSdk.Reset();
        Talvoro.RemoteConfig.FirebaseRemoteConfigSource.WaitForAnalytics = null;
        base.Dispose();
    }

    /// <summary>
    /// Parses each line as a JSON document of its own. Clone detaches the element from its
    /// document, which is not kept.
    /// </summary>
    private JsonElement[] Lines(string file) =>
        File.ReadAllLines(Path.Combine(World.DataDir, file)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    /// <summary>
    /// A call with an empty name leaves a trailing space, hence expected entries such as "init ".
    /// </summary>
    private static string Describe(JsonElement line) => line.GetProperty("call").GetString() + " " + line.GetProperty("name").GetString();

    [Fact]
    public void The_back_ends_start_on_their_own_record_every_call_and_follow_the_local_consents()
    {
        // No main-thread queue was made by anyone: the back-ends' SDK answers must still arrive.
        TrackerBackends.Register();
        Manager.InitLocal(null);
        // Tracked before any step has run, so the event has to wait for the SDK's answer; in the
        // file it comes after the start-up entries.
        TrackerManager.TrackEvent("level_end", new Dictionary<string, object?> { ["name"] = "Level 1", ["ratio"] = float.NaN });
        World.Step(3);

        Manager.GrantAllConsents(null);
        TrackerManager.TrackError("boom");
        TrackerManager.TrackEvent("fb_mobile_level_achieved", new Dictionary<string, object?> { ["valueToSum"] = float.PositiveInfinity, ["level"] = 2 });

        var analytics = Lines(LocalAnalyticsSdk.FileName);
        Assert.Equal(new[]
        {
            "event first_launch", "event firebase_init_timer", "user_property RegTs", "event level_end", "collection on",
            "event fb_mobile_level_achieved",
        }, analytics.Select(Describe));
        // Index 3 is level_end in the list above. The space in its name value has become an
        // underscore.
        var buffered = analytics[3].GetProperty("params");
        Assert.Equal("Level_1", buffered.GetProperty("name").GetString());
        // JSON has no NaN: the value goes as its text instead of breaking the call.
        Assert.Equal("NaN", buffered.GetProperty("ratio").GetString());

        var crash = Lines(LocalCrashReportingSdk.FileName);
        Assert.Equal(new[] { "custom_key RegTs", "collection on", "non_fatal boom" }, crash.Select(Describe));

        // level_end is missing here because it lacks the fb_mobile prefix.
        var social = Lines(LocalSocialSdk.FileName);
        Assert.Equal(new[] { "init ", "activate_app ", "auto_log_app_events on", "data_processing_options ", "app_event fb_mobile_level_achieved" },
            social.Select(Describe));
        // valueToSum goes out as a separate value, and infinity is written as text for the same
        // reason as NaN.
        Assert.Equal("Infinity", social[^1].GetProperty("value_to_sum").GetString());
        Assert.Equal(2, social[^1].GetProperty("params").GetProperty("level").GetDouble());
    }
}
