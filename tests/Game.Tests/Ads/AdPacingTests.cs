/*
 * Checks the rules that hold interstitials back: the free levels of a first session, the free
 * first play of a later one, and the quiet time after a rewarded video. Ready brings the policy up
 * on the scripted SDK and lets the fetch delay pass. Start then plays one round, from loading and
 * asking to finishing the level, and returns whether an ad was shown. The order of rounds matters,
 * since a finished round changes what the next request is allowed.
 */
using Talvoro.Ads;
using Talvoro.RemoteConfig;

namespace Quorrin.Tests.Ads;

[Collection(ProcessWide.Name)]
public class AdPacingTests
{
    private const string InterId = "a1b2c3d4e5f60718";
    private const string RewardedId = "0f1e2d3c4b5a6978";

    // One level start as the game screen asks for it: true when an interstitial was put on screen (then closed).
    private static bool Start(PolicyFixture f, Advertizer advertizer, string level)
    {
        // An ad is made ready before the request, so a refusal comes from the pacing rules and not
        // from a lack of ads.
        f.Sdk.Loaded(InterId);
        var before = f.Sdk.Calls.Count(c => c.StartsWith("showInterstitial", StringComparison.Ordinal));
        var answers = new List<bool>();
        advertizer.DisplayInterstitial(answers.Add);
        var shown = f.Sdk.Calls.Count(c => c.StartsWith("showInterstitial", StringComparison.Ordinal)) > before;
        if (shown) { f.Sdk.Displayed(InterId); f.Sdk.Hidden(InterId); }
        // The game gets exactly one answer, true, whether the ad was skipped or was shown and
        // closed; the return value tells the two apart.
        Assert.Equal(new[] { true }, answers);
        UserManager.Instance.StartLevel(level);
        UserManager.Instance.LevelCompleted(level, 3, 10f);
        return shown;
    }

    private static Advertizer Ready(PolicyFixture f)
    {
        var advertizer = f.Initialized();
        // Passes the one second that the policy waits before it fetches ads.
        f.World.Engine.Simulate(1.1f);
        return advertizer;
    }

    [Fact]
    public void A_new_players_first_session_has_no_interstitial_in_its_first_three_levels()
    {
        using var f = new PolicyFixture();
        var advertizer = Ready(f);
        // Replays of the first levels are just as free.
        var shown = new[] { "level01", "level01", "level02", "level02", "level03" }.Select(l => Start(f, advertizer, l)).ToList();
        Assert.All(shown, Assert.False);
        // Replays count once: when level03 asks, four plays are finished but just two different
        // levels, level01 and level02.
        Assert.Contains(f.Lines, l => l.Contains("skipped : first session, 2 of the first 3 levels finished", StringComparison.Ordinal));
        // Three levels done: the fourth may have one.
        Assert.True(Start(f, advertizer, "level04"));
    }

    [Fact]
    public void A_later_session_skips_only_its_first_play()
    {
        using var f = new PolicyFixture();
        // One stored session makes this run the second, so the first-session rule no longer
        // applies.
        Preferences.SetInt(Advertizer.SessionsPreference, 1);
        var advertizer = Ready(f);
        Assert.Equal(2, Preferences.GetInt(Advertizer.SessionsPreference, 0));
        // Meets the minimum number of games. These plays do not use up the free first play, as the
        // next request is still refused.
        f.PlayGames(3);
        Assert.False(Start(f, advertizer, "level01"));
        Assert.True(Start(f, advertizer, "level01"));
    }

    /// <summary>
    /// Null leaves the built-in 120 s in force; "30" replaces it through remote configuration.
    /// </summary>
    [Theory]
    [InlineData(null, 120f)]
    [InlineData("30", 30f)]
    public void No_interstitial_for_a_while_after_a_rewarded_video(string? remote, float quiet)
    {
        using var f = new PolicyFixture();
        Preferences.SetInt(Advertizer.SessionsPreference, 1);
        if (remote != null)
            RemoteConfigManager.Instance.AddSource(new FixedRemoteSource(new Dictionary<string, string> { [RemoteConfigKeys.AdFreeAfterRewardedSeconds] = remote }));
        var advertizer = Ready(f);
        f.PlayGames(3);
        // Uses up the session's free first play, so later refusals come from the rewarded video.
        Assert.False(Start(f, advertizer, "level01"));

        // A video closed before its reward does not count as watched.
        f.Sdk.Loaded(RewardedId, AdMediationFormat.Rewarded);
        advertizer.DisplayRewarded(_ => { });
        f.Sdk.Displayed(RewardedId, AdMediationFormat.Rewarded);
        f.Sdk.Hidden(RewardedId, AdMediationFormat.Rewarded);
        Assert.True(Start(f, advertizer, "level01"));

        f.World.Engine.Simulate(0.2f);
        f.Sdk.Loaded(RewardedId, AdMediationFormat.Rewarded);
        var watched = new List<bool>();
        advertizer.DisplayRewarded(watched.Add);
        f.Sdk.Displayed(RewardedId, AdMediationFormat.Rewarded);
        f.Sdk.Rewarded(RewardedId);
        f.Sdk.Hidden(RewardedId, AdMediationFormat.Rewarded);
        Assert.Equal(new[] { true }, watched);
        // Two seconds short of the limit, at 118 s or 28 s, the ad is refused; 3 s more gives 121
        // s or 31 s, and it is allowed.
        f.World.Engine.Simulate(quiet - 2f);
        Assert.False(Start(f, advertizer, "level01"));
        f.World.Engine.Simulate(3f);
        Assert.True(Start(f, advertizer, "level01"));
    }
}
