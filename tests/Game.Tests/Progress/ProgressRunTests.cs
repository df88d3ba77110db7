/*
 * Plays a real level with a bot and checks that UserManager records it through its game event
 * subscriptions. The cache settings and registry are prepared first, then the cache driver is
 * created, and only then are the events subscribed and the level loaded. The recorded values are
 * compared with what the harness saw, once before and once after a simulated quit and restart.
 */
using Quorrin;
using Talvoro.Cache;
using Talvoro.Tracker;

namespace Quorrin.Tests.Progress;

/// <summary>The progress fed by real runs of the game manager, headless.</summary>
[Collection(ProcessWide.Name)]
public class ProgressRunTests
{
    [Fact]
    public void A_level_played_through_the_game_manager_is_recorded_and_survives_a_restart()
    {
        using var run = new RunHarness();
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "Pw4Ag0Hv8Ih0Xy0Xx7Vs4Zp4Dd1Dk5Ps2Gw3Cn9U",
            ["Cache:Salt"] = "0f1e2d3c4b5a69788796a5b4c3d2e1f0",
        });
        CacheManager.ResetRegistry();
        CacheManager.CreateMonoObject();
        UserManager.ResetInstance();
        TrackerManager.Reset();
        try
        {
            UserManager.SubscribeToGameEvents();
            // Subscribed twice on purpose: a doubled handler would make one load count as 2
            // attempts in the check below.
            UserManager.SubscribeToGameEvents();

            run.Load("level01");
            Assert.Equal(1, UserManager.Instance.Data.Levels!["level01"].Attempts);
            var score = run.PlayWithBot(60f);
            var played = run.Ends[^1].time;
            Assert.True(score > 0);

            var m = UserManager.Instance;
            Assert.Equal(1, m.GetTotalNbAttempts());
            Assert.Equal(score, m.GetLevelScore("level01"));
            Assert.Equal(played, m.Data.TotalPlayTime);
            // Index 0 is level01; LevelManager has to give the same answer as UserManager.
            Assert.Equal(0, m.GetBestCompletedLevel());
            Assert.Equal(0, LevelManager.BestCompletedLevel());

            // Quitting flushes the cache through its driver; a new run of the app reads the same progress back.
            run.World.Engine.Quit();
            // Has to follow the quit: the registry may only be dropped once the progress is on
            // disk, since the new instance is read from there.
            CacheManager.ResetRegistry();
            UserManager.ResetInstance();
            Assert.Equal(1, UserManager.Instance.GetTotalNbAttempts());
            Assert.Equal(score, UserManager.Instance.GetLevelScore("level01"));
            Assert.Equal(played, UserManager.Instance.Data.TotalPlayTime);
        }
        finally
        {
            UserManager.UnsubscribeFromGameEvents();
            UserManager.ResetInstance();
            CacheManager.ResetRegistry();
        }
    }
}
