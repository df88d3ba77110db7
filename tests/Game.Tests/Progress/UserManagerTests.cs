/*
 * Checks how UserManager counts attempts, scores and play time, what it reports to the tracker,
 * and how it stores and merges records. Each test builds a ProgressFixture, plays through
 * StartLevel and LevelCompleted, then reads the result from the manager, the cache text, the
 * in-memory cloud or the recorded events. A start adds the attempt; an end adds the score and time
 * and saves to the cloud. The merge tests exchange records as JSON and rely on per-device counts,
 * so that a copy seen before adds nothing.
 */
using Talvoro.TestSupport;
using System.Text.Json;
using Quorrin;
using Talvoro.Cache;

namespace Quorrin.Tests.Progress;

[Collection(ProcessWide.Name)]
public class UserManagerTests
{
    /// <summary>
    /// Gives key=value pairs in the dictionary's order, or an empty string for null. The invariant
    /// culture keeps 10.25 from turning into 10,25 on some machines.
    /// </summary>
    private static string Params(Dictionary<string, object?>? p) => p == null ? "" : string.Join(" ", p.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_fresh_install_starts_empty_and_saves_the_empty_record_at_once()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        Assert.Equal(0, m.GetTotalNbAttempts());
        // -1 stands for no completed level. The tracker property is one higher than the index,
        // hence 0 on the next line.
        Assert.Equal(-1, m.GetBestCompletedLevel());
        Assert.Equal(0, f.Tracker.Properties["BestCompletedLevel"]);
        Assert.Equal("{\"TotalPlayTime\":0,\"TotalNbAttempts\":0,\"EndlessScoreMax\":0,\"Levels\":null}", f.StoredJson());
        Assert.Equal(-1, CacheManager.GetCache("default", true).GetDataExpiration("user_data"));
    }

    [Fact]
    public void Level_runs_record_attempts_best_scores_and_play_time_and_survive_a_restart()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        m.StartLevel("level02");
        Assert.Equal(1, f.Cloud.Saves); // only the fresh record went to the cloud; a start waits for the end
        m.LevelCompleted("level02", 3, 10.25f);
        m.StartLevel("level02");
        m.LevelCompleted("level02", 2, 5.5f);
        m.StartLevel("level02");
        // A score of 0 is a failed run: it reports LevelFailed and leaves the best score at 3, but
        // still counts its attempt and time.
        m.LevelCompleted("level02", 0, 1f);

        Assert.Equal(3, m.GetLevelScore("level02"));
        Assert.Equal(3, m.GetTotalNbAttempts());
        Assert.Equal(1, m.GetBestCompletedLevel());
        Assert.Contains("UserManager - StartLevel() name=level02 attempt #3 currentMaxScore=3", f.Lines);
        Assert.Contains("UserManager - LevelCompleted() name=level02 score=2 previous=3 playTime=5.50s", f.Lines);
        // One save for the fresh record and one for each of the three ended runs.
        Assert.Equal(4, f.Cloud.Saves);

        // The achievement comes only with the first success. DailyGoal events are left out of the
        // comparison.
        Assert.Equal(["LevelStart", "LevelComplete", "LevelSuccess", "AchievementUnlocked", "LevelStart", "LevelComplete", "LevelSuccess", "LevelStart", "LevelComplete", "LevelFailed"], f.Tracker.Names.Where(n => !n.StartsWith("DailyGoal", StringComparison.Ordinal)));
        Assert.Equal("name=level02 index=1 attempt=1", Params(f.Tracker.Events[0].parameters));
        Assert.Equal("score=3 playTime=10.25 name=level02 index=1", Params(f.Tracker.Events[1].parameters));
        Assert.Equal(3, f.Tracker.Properties["TotalNbAttempts"]);
        Assert.Equal(2, f.Tracker.Properties["BestCompletedLevel"]);
        // 10.25 + 5.5 + 1 = 16.75; these values are exact in binary, so the floats can be compared
        // without a tolerance.
        Assert.Equal(16.75f, f.Tracker.Properties["TotalPlayTime"]);

        var json = f.StoredJson();
        // Only the beginning is fixed here; the device part that follows is covered by the
        // comparison of the whole text after the restart.
        Assert.StartsWith("{\"TotalPlayTime\":16.75,\"TotalNbAttempts\":3,\"EndlessScoreMax\":0,\"Levels\":{\"level02\":{\"Score\":3,\"Attempts\":3,\"IsCompleted\":true}},\"Devices\":{", json);

        f.Restart();
        var again = UserManager.Instance;
        Assert.NotSame(m, again);
        Assert.Equal(3, again.GetLevelScore("level02"));
        Assert.Equal(3, again.GetTotalNbAttempts());
        Assert.Equal(16.75f, again.Data.TotalPlayTime);
        Assert.Equal(json, JsonSerializer.Serialize(again.Data, ReflectionJson.Options));
    }

    [Fact]
    public void The_best_completed_level_is_the_highest_catalogue_index_with_a_score()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        // Level02 ends with 0 and so does not count as completed, yet it does not stop level03 at
        // index 2 from being the best. The tracker gets 2 + 1 = 3.
        foreach (var (name, score) in new[] { ("level01", 1), ("level02", 0), ("level03", 2) })
        {
            m.StartLevel(name);
            m.LevelCompleted(name, score, 1);
        }
        Assert.Equal(2, m.GetBestCompletedLevel());
        Assert.Equal(3, f.Tracker.Properties["BestCompletedLevel"]);
    }

    [Fact]
    public void Endless_runs_count_no_level_attempt_and_reach_the_leaderboard_from_100()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        m.StartLevel("endLess");
        // endLess is not in the catalogue, so its index is -1, and its attempt number stays 0.
        Assert.Equal("name=endLess index=-1 attempt=0", Params(f.Tracker.Events[0].parameters));
        var endless = m.Data.Levels!["endLess"];
        Assert.Equal((0, 0), (endless.Score, endless.Attempts));
        // The run does count in the overall total, even though the entry for endLess shows no
        // attempt.
        Assert.Equal(1, m.GetTotalNbAttempts());

        // 99 is just below the leaderboard limit and 100 just on it, so only the second run is
        // sent.
        m.LevelCompleted("endLess", 99, 30);
        Assert.Empty(f.Cloud.Leaderboard);
        m.StartLevel("endLess");
        m.LevelCompleted("endLess", 100, 31);
        Assert.Equal([100], f.Cloud.Leaderboard);
        m.StartLevel("endLess");
        m.LevelCompleted("endLess", 50, 2);
        // The last run scored 50, so the maximum stays at 100.
        Assert.Equal(100, m.GetEndlessScoreMax());
        Assert.Equal(0, m.Data.Levels["endLess"].Attempts);
        Assert.Equal("score=50 playTime=2", Params(f.Tracker.Events.Last(e => e.name == "EndlessLevelComplete").parameters));
        Assert.DoesNotContain("LevelComplete", f.Tracker.Names);
    }

    [Fact]
    public void Reaching_the_last_level_is_reported_once_when_it_is_first_completed()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        // Level03 has the last index, 2. The run with score 0 reports nothing, the one with 1 is
        // the first completion, and the one with 3 must not report it again.
        m.StartLevel("level03");
        m.LevelCompleted("level03", 0, 1);
        m.StartLevel("level03");
        m.LevelCompleted("level03", 1, 1);
        m.StartLevel("level03");
        m.LevelCompleted("level03", 3, 1);
        Assert.Single(f.Tracker.Names, n => n == "ReachLastLevel");
        Assert.Null(f.Tracker.Events.Single(e => e.name == "ReachLastLevel").parameters);
    }

    [Fact]
    public void Merging_a_copy_from_elsewhere_adds_its_counts_and_keeps_the_best_scores()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        m.StartLevel("level01");
        // Two starts with a single end give 2 attempts, since the count goes up at the start. With
        // the endless run this device has 3 attempts and 4 + 6 = 10 seconds.
        m.StartLevel("level01");
        m.LevelCompleted("level01", 1, 4);
        m.StartLevel("endLess");
        m.LevelCompleted("endLess", 40, 6);

        // A record as written before devices were told apart.
        var cloudCopy = JsonSerializer.Deserialize<UserData>("{\"TotalPlayTime\":20,\"TotalNbAttempts\":5,\"EndlessScoreMax\":120,\"Levels\":{\"level01\":{\"Score\":3,\"Attempts\":3,\"IsCompleted\":true},\"level02\":{\"Score\":1,\"Attempts\":2,\"IsCompleted\":true}}}", ReflectionJson.Options)!;
        m.SetCloudData(cloudCopy);

        // Attempts add up, 2 + 3 = 5, whereas the level score is the higher of 1 and 3.
        Assert.Equal(5, m.Data.Levels!["level01"].Attempts);
        Assert.Equal(3, m.GetLevelScore("level01"));
        Assert.Equal(2, m.Data.Levels["level02"].Attempts);
        Assert.Equal(120, m.GetEndlessScoreMax());
        // Local 3 plus 5 from the copy give 8, and 10 + 20 give 30 seconds. The endless score is
        // the larger of 40 and 120.
        Assert.Equal(8, m.GetTotalNbAttempts());
        Assert.Equal(30f, m.Data.TotalPlayTime);
        Assert.Equal(1, m.GetBestCompletedLevel());
        Assert.Contains("\"TotalNbAttempts\":8", f.Cloud.Saved);

        // The same copy once more adds nothing.
        m.SetCloudData(JsonSerializer.Deserialize<UserData>(JsonSerializer.Serialize(cloudCopy, ReflectionJson.Options), ReflectionJson.Options)!);
        Assert.Equal(8, m.GetTotalNbAttempts());
        Assert.Equal(5, m.Data.Levels["level01"].Attempts);
    }

    [Fact]
    public void Starting_again_and_merging_the_cloud_copy_this_device_saved_last_does_not_count_it_twice()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        m.StartLevel("level01");
        m.LevelCompleted("level01", 2, 12);
        m.StartLevel("level02");
        m.LevelCompleted("level02", 0, 3);
        // Comparing the whole text is stricter than comparing totals: it also shows changes in the
        // levels or the per-device counts.
        var expected = JsonSerializer.Serialize(m.Data, ReflectionJson.Options);

        for (var run = 0; run < 3; run++)
        {
            // After each restart the cache and the cloud hold the same runs, so merging has to
            // leave 2 attempts and 12 + 3 = 15 seconds however often it is repeated.
            f.Restart();
            var found = false;
            UserManager.Instance.LoadCloudData(b => found = b);
            Assert.True(found);
            Assert.Equal(2, UserManager.Instance.GetTotalNbAttempts());
            Assert.Equal(15f, UserManager.Instance.Data.TotalPlayTime);
            Assert.Equal(1, UserManager.Instance.Data.Levels!["level01"].Attempts);
            Assert.Equal(expected, JsonSerializer.Serialize(UserManager.Instance.Data, ReflectionJson.Options));
        }
    }

    [Fact]
    public void Two_devices_sharing_one_cloud_copy_add_up_each_others_runs_exactly_once()
    {
        using var f = new ProgressFixture();
        var a = UserManager.Instance;
        a.StartLevel("level01");
        a.LevelCompleted("level01", 1, 10);

        // Device B: a fresh install that takes the cloud copy, then plays twice and saves.
        var b = JsonSerializer.Deserialize<UserData>(f.Cloud.Saved!, ReflectionJson.Options)!;
        // B starts from A's record, so it needs an id of its own; its runs would otherwise be
        // counted under the wrong device.
        b.DeviceId = "device-b";
        b.StartLevel("level01");
        b.LevelCompleted("level01", 3, 5);
        b.StartLevel("level02");
        b.LevelCompleted("level02", 1, 5);
        // A's one run came with the cloud copy, and B's two runs are added to it.
        Assert.Equal(3, b.TotalNbAttempts);
        var fromB = JsonSerializer.Serialize(b, ReflectionJson.Options);

        // A merges B's copy (which holds A's run too) at every start.
        for (var i = 0; i < 2; i++)
        {
            // Adding blindly would give 1 + 3 = 4 attempts, as A's run is in both records. Counted
            // per device it is 1 + 2 = 3 attempts and 10 + 5 + 5 = 20 seconds, and the second pass
            // changes nothing.
            a.SetCloudData(JsonSerializer.Deserialize<UserData>(fromB, ReflectionJson.Options)!);
            Assert.Equal(3, a.GetTotalNbAttempts());
            Assert.Equal(20f, a.Data.TotalPlayTime);
            Assert.Equal(2, a.Data.Levels!["level01"].Attempts);
            Assert.Equal(3, a.GetLevelScore("level01"));
        }

        // A plays on; B merges A's newer copy: both agree.
        a.StartLevel("level03");
        a.LevelCompleted("level03", 1, 1);
        // The end of A's level03 run saved a cloud copy that holds both devices' runs. B already
        // knows three of them and gains just the fourth.
        b.Merge(JsonSerializer.Deserialize<UserData>(f.Cloud.Saved!, ReflectionJson.Options)!);
        Assert.Equal(4, b.TotalNbAttempts);
        Assert.Equal(a.GetTotalNbAttempts(), b.TotalNbAttempts);
        Assert.Equal(a.Data.TotalPlayTime, b.TotalPlayTime);
    }

    [Fact]
    public void A_record_stored_before_devices_were_told_apart_is_this_devices_own_and_its_old_cloud_copy_adds_nothing()
    {
        using var f = new ProgressFixture();
        const string old = "{\"TotalPlayTime\":9,\"TotalNbAttempts\":4,\"EndlessScoreMax\":0,\"Levels\":{\"level01\":{\"Score\":1,\"Attempts\":4,\"IsCompleted\":true}}}";
        // Stored before the first use of UserManager.Instance, which loads it. The cloud gets the
        // same text, so counting both would give 8 attempts and 18 seconds.
        CacheManager.GetCache("default", true).SetData("user_data", old, -1, CacheContentType.Text);
        f.Cloud.Saved = old;

        var m = UserManager.Instance;
        Assert.Equal(4, m.GetTotalNbAttempts());
        m.LoadCloudData(null);
        Assert.Equal(4, m.GetTotalNbAttempts());
        Assert.Equal(4, m.Data.Levels!["level01"].Attempts);
        Assert.Equal(9f, m.Data.TotalPlayTime);
    }

    [Fact]
    public void Unreadable_stored_progress_is_kept_aside_and_replaced_by_empty_progress()
    {
        using var f = new ProgressFixture();
        // The text breaks off in the middle, so it is not JSON at all and no part can be saved.
        // The manager starts empty but first keeps the text under a key of its own.
        CacheManager.GetCache("default", true).SetData("user_data", "{\"TotalNbAttempts\":", -1, CacheContentType.Text);
        var m = UserManager.Instance;
        Assert.Equal(0, m.GetTotalNbAttempts());
        Assert.Equal("{\"TotalNbAttempts\":", CacheManager.GetCache("default", true).GetData("user_data_unreadable"));
        Assert.Contains(f.Lines, l => l.StartsWith("UserManager - LoadFromCache() the stored progress is unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void Login_sets_the_user_id_reports_it_and_runs_its_callback_once()
    {
        using var f = new ProgressFixture();
        var calls = 0;
        // The in-memory cloud answers before Login returns, so the counter can be checked at once.
        UserManager.Instance.Login(() => calls++, manual: false);
        Assert.Equal("player-1", UserManager.Instance.UserID);
        Assert.Equal(["player-1"], f.Tracker.UserIds);
        Assert.Equal(1, calls);

        // A null id stands for a login that failed: the earlier user id stays, and the callback
        // still runs.
        f.Cloud.PlayerId = null;
        UserManager.Instance.Login(() => calls++, manual: true);
        Assert.Equal("player-1", UserManager.Instance.UserID);
        Assert.Equal(2, calls);

        // Starts false and becomes true only if the callback runs with false, so the check covers
        // both the call and its answer. The cloud is emptied first because the fresh record was
        // already saved there.
        var none = false;
        f.Cloud.Saved = null;
        UserManager.Instance.LoadCloudData(b => none = !b);
        Assert.True(none);
    }
}
