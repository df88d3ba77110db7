/*
 * Starts the whole app with chosen remote values and checks what the game makes of them, from the
 * typed getters to ad cooldowns, the endless seed and the sign-in. SecondStart runs the app twice
 * on one data folder and hands the second app to the check. One test gives usable values; the
 * other gives text that does not parse and expects defaults and a tracked failure.
 */
using Talvoro.RemoteConfig;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class RemoteKeysTests
{
    /// <summary>Remote values as the stored copy of an earlier start gives them: the values apply from a second start.</summary>
    private static void SecondStart(Dictionary<string, string> remote, Action<AppWorld> check)
    {
        // A new folder for each call keeps the stored copy of one test out of another.
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This start only leaves the stored copy behind. Its block ends before the second app
            // opens the same folder, so the two never hold it together.
            using (var first = new AppWorld(remote, dataDir: dir))
            {
                first.StartToHome();
                first.W.Engine.Simulate(2f);
                first.W.Engine.Quit();
            }
            // Disposed on leaving the try block, and so before the finally block deletes its
            // folder.
            using var app = new AppWorld(remote, dataDir: dir);
            check(app);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_game_reads_its_remote_values_through_the_table()
    {
        SecondStart(new Dictionary<string, string>
        {
            ["InputLayout"] = "B", ["AdMinGames"] = "4", ["AdCooldown_interstitial"] = "12.5", ["AuthMode"] = "disabled",
            ["AppRateMinLevelIndex"] = "1", ["EndlessSeedOffset"] = "3",
        }, app =>
        {
            Assert.True(app.RunUntilScreen("Home"));
            Assert.Equal("B", RemoteConfigKeys.GetInputLayout());
            Assert.Equal(4, RemoteConfigKeys.GetAdMinGames());
            // The handlers were made before the remote values came: the cooldown in force is still the remote one.
            Assert.Equal(12.5f, Advertizer.Instance!.interstitialHandler!.Cooldown);
            // No cooldown was given for rewarded ads, so theirs stays 0: the interstitial value
            // does not spill over.
            Assert.Equal(0f, Advertizer.Instance.rewardedHandler!.Cooldown);
            Assert.Equal(1, RemoteConfigKeys.GetAppRateMinLevelIndex());
            // The offset is added to the day number, so day 100 would give seed 103.
            Assert.Equal(WallClock.Today + 3, EndlessDay.Seed());
            // The sign-in read "disabled": the player is the device, no game-services account.
            Assert.False(CloudManager.IsAuthenticated());
        });
    }

    [Fact]
    public void Values_that_do_not_parse_give_the_defaults_and_the_failure_event_also_in_a_development_build()
    {
        // The flag is static, so the finally block puts it back even when an assertion fails.
        var previous = RemoteConfigManager.DevelopmentBuild;
        RemoteConfigManager.DevelopmentBuild = true;
        try
        {
            SecondStart(new Dictionary<string, string>
            {
                ["EndlessSeedOffset"] = "abc", ["AdMinGames"] = "many", ["AppRateMinLevelIndex"] = "{}", ["AdCooldown_interstitial"] = "soon",
            }, app =>
            {
                Assert.True(app.RunUntilScreen("Home"), "the start-up stopped; screen=" + app.Screen);
                // "abc" counts as an offset of 0, which leaves the bare day number.
                Assert.Equal(WallClock.Today, EndlessDay.Seed());
                Assert.Equal(2, RemoteConfigKeys.GetAdMinGames());
                Assert.Equal(5, RemoteConfigKeys.GetAppRateMinLevelIndex());
                Assert.Equal(90f, Advertizer.Instance!.interstitialHandler!.Cooldown);
                // An endless run is really started, since its seed depends on one of the broken
                // values.
                app.View<HomeScreenView>()!.ShowEndlessGameScreen();
                Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the endless run did not start");
                Assert.Contains("rc_deserialization_failed", app.Tracker.EventNames);
            });
        }
        finally { RemoteConfigManager.DevelopmentBuild = previous; }
    }
}
