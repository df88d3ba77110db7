/*
 * Covers the social back-end: which tracking calls reach its SDK, how valueToSum is handled and
 * how consents become data-use options. Start registers the tracker, lets the scripted SDK finish
 * initializing and steps the world so that the answer arrives. What the SDK then receives is read
 * as text from Social.Calls, where init and activate come first.
 */
using Talvoro.Consent;
using Talvoro.Tracker;

namespace Talvoro.Framework.Tests.Analytics;

public sealed class FacebookTrackerTests : AnalyticsFixture
{
    private FacebookTracker Start()
    {
        var tracker = new FacebookTracker(Social);
        TrackerManager.AddTracker(tracker);
        Social.FinishInit();
        World.Step(2);
        return tracker;
    }

    [Fact]
    public void Only_events_with_the_sdks_prefix_go_out_and_value_to_sum_is_taken_out_of_the_map()
    {
        Start();
        Assert.Equal(new[] { "init", "activate" }, Social.Calls);
        Assert.Contains(Manager.ConsentRequirableItems, i => i is FacebookTracker);

        // This event lacks the prefix and is dropped. The page view below is dropped despite its
        // prefix, as is the revenue, since only events are passed on.
        TrackerManager.TrackEvent("level_start", new Dictionary<string, object?> { ["valueToSum"] = 1f });
        var parameters = new Dictionary<string, object?> { ["valueToSum"] = 2.5f, ["item"] = "coins" };
        TrackerManager.TrackEvent("fb_mobile_purchase", parameters);
        TrackerManager.TrackEvent("fb_mobile_level_achieved", null);
        TrackerManager.TrackPageview("fb_mobile_page");
        TrackerManager.TrackRevenue(1, "a", "b", "USD");

        Assert.Equal(new[] { "app_event fb_mobile_purchase sum=2.5 item=coins", "app_event fb_mobile_level_achieved sum=none" }, Social.Calls.Skip(2));
        // The key is removed from the caller's own dictionary, so sending the same map again would
        // carry no sum.
        Assert.False(parameters.ContainsKey("valueToSum"));

        TrackerManager.TrackEvent("fb_mobile_odd", new Dictionary<string, object?> { ["valueToSum"] = "lots" });
        // The event still goes out when its sum is not a number. The trailing space comes from a
        // map that is now empty, where a null map adds nothing.
        Assert.Equal("app_event fb_mobile_odd sum=none ", Social.Calls[^1]);
        Assert.Contains("Warning FacebookTracker - TrackEvent() fb_mobile_odd valueToSum=lots is not a number: sent without a value", Logs);
    }

    [Fact]
    public void Nothing_is_sent_before_the_sdk_is_initialized()
    {
        var tracker = new FacebookTracker(Social);
        TrackerManager.AddTracker(tracker);
        TrackerManager.TrackEvent("fb_mobile_purchase");
        // Even a direct consent update must not reach the SDK before it has answered.
        tracker.UpdateConsent();
        Assert.Equal(new[] { "init" }, Social.Calls);
    }

    /// <summary>
    /// Analytics consent drives automatic logging, and Unknown counts as not granted. Advertising
    /// consent drives the processing options: Revoked sends LDU, Granted an empty list.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Granted, "auto_log True", "data_processing [] 0 0")]
    [InlineData(ConsentStatus.Revoked, ConsentStatus.Granted, "auto_log True", "data_processing [LDU] 0 0")]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Unknown, "auto_log False", "data_processing [] 0 0")]
    public void Data_use_options_follow_the_consents(ConsentStatus ads, ConsentStatus analytics, string autoLog, string options)
    {
        // Stored before Start, so the tracker applies the consents as soon as its SDK is ready.
        GiveConsents(ads, analytics);
        Start();
        Assert.Equal(new[] { "init", "activate", autoLog, options }, Social.Calls);
        Assert.Contains("Info FacebookTracker - UpdateConsent() analyticsConsentStatus=" + analytics + " adsConsentStatus=" + ads, Logs);
    }
}
