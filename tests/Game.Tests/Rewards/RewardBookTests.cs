/*
 * Feeds finished runs into RewardBook.Record for players held in memory, with no app or scene, and
 * checks goals, streaks, achievements, looks, merging and parsing. Win and Endless go through the
 * same order as a real run: start, complete, then record, so the book sees the level's new score.
 * Record returns the news of that one run, while RewardBook.Of and RewardBook.State give the
 * totals so far. Every run falls on a fixed day unless a test passes another.
 */
using Talvoro.TestSupport;
using System.Text.Json;

namespace Quorrin.Tests.Rewards;

[Collection(ProcessWide.Name)]
public class RewardBookTests
{
    /// <summary>
    /// Names are padded to two digits, level01 to level30, and a level's index is its number less
    /// one.
    /// </summary>
    private static readonly IReadOnlyList<string> Campaign = Enumerable.Range(1, 30).Select(i => $"level{i:00}").ToList();
    // Ten days back: the record keeps the days around today.
    private static readonly int Day = WallClock.Today - 10;

    /// <summary>
    /// The device id keeps one player's totals apart from another's when copies merge. LevelIndex
    /// gives -1 for a name outside the campaign, such as the endless run.
    /// </summary>
    private static UserData Player(string device) => new() { DeviceId = device, LevelIndex = n => Campaign.ToList().IndexOf(n) };

    /// <summary>
    /// A score is one star for the win and one for each gem, so 1 gem gives 2 stars and 2 gems give
    /// 3. The run is recorded with a known count of zero jumps, so it can meet a no-jump goal.
    /// </summary>
    private static RewardNews Win(UserData data, string level, int gems, int levelGems = 2, float distance = 150f, float time = 20f, int? day = null)
    {
        data.StartLevel(level);
        data.LevelCompleted(level, gems + 1, time);
        return RewardBook.Record(data, new RunFacts(level, false, true, distance, gems, levelGems, time, Jumps: 0), Campaign, day ?? Day);
    }

    /// <summary>
    /// The score is whole metres plus ten a gem: 320 metres and 2 gems make 340. Jumps are left
    /// unset, which stands for an unknown count.
    /// </summary>
    private static RewardNews Endless(UserData data, float distance, int gems = 0, int? day = null)
    {
        data.StartLevel(GameManager.EndlessLevelName);
        data.LevelCompleted(GameManager.EndlessLevelName, (int)distance + 10 * gems, 30f);
        return RewardBook.Record(data, new RunFacts(GameManager.EndlessLevelName, true, false, distance, gems, 0, 30f), Campaign, day ?? Day);
    }

    [Fact]
    public void A_day_has_three_goals_of_different_kinds_the_same_on_every_device_and_not_every_day_alike()
    {
        var days = Enumerable.Range(Day, 30).Select(DailyGoals.For).ToList();
        Assert.All(days, goals =>
        {
            Assert.Equal(DailyGoals.PerDay, goals.Count);
            // As many different kinds as goals means that no kind comes twice on one day.
            Assert.Equal(DailyGoals.PerDay, goals.Select(g => g.Kind).Distinct().Count());
            Assert.All(goals, g => Assert.True(g.Target > 0));
        });
        // The goals depend on the day number alone, which is what lets devices agree without
        // talking to each other.
        Assert.Equal(DailyGoals.For(Day), DailyGoals.For(Day));
        // A day's ids joined into one string stand for its set of goals; thirty days must give
        // more than ten different sets.
        Assert.True(days.Select(g => string.Join(",", g.Select(x => x.Id))).Distinct().Count() > 10, "the days' goals hardly change");
        // Every kind comes up over a month.
        Assert.Equal(Enum.GetValues<GoalKind>().Length, days.SelectMany(g => g).Select(g => g.Kind).Distinct().Count());
    }

    [Theory]
    [InlineData(GoalKind.Gems, 4)]
    [InlineData(GoalKind.Levels, 3)]
    [InlineData(GoalKind.Runs, 5)]
    [InlineData(GoalKind.Distance, 1000)]
    [InlineData(GoalKind.Endless, 250)]
    [InlineData(GoalKind.AllGems, 1)]
    [InlineData(GoalKind.NoJump, 1)]
    public void Each_kind_of_goal_counts_what_its_line_says(GoalKind kind, int target)
    {
        var goal = new DailyGoal(kind, target);
        // The four runs differ in what each goal looks at: this one has all its gems but three
        // jumps, partial misses a gem and never jumps, lost is not won, and endless has no level
        // gems and no jump count.
        var level = new RunFacts("level01", false, true, 180f, 2, 2, 20f, Jumps: 3);
        var partial = level with { Gems = 1, Jumps = 0 };
        var lost = level with { Won = false, Gems = 1 };
        var endless = new RunFacts(GameManager.EndlessLevelName, true, false, 260f, 3, 0, 40f);
        // Passes the progress from run to run, starting at 0, as the book does over a day.
        int Run(params RunFacts[] runs) => runs.Aggregate(0, (p, r) => DailyGoals.Progress(goal, p, r));
        var (afterLevels, afterMix) = (Run(level, partial, lost), Run(endless, lost));
        switch (kind)
        {
            // Gems count whether the run was won or not: 2 + 1 + 1 = 4, and 3 + 1 = 4.
            case GoalKind.Gems: Assert.Equal((4, 4), (afterLevels, afterMix)); break;
            // Only the two won level runs count; an endless run is no level won.
            case GoalKind.Levels: Assert.Equal((2, 0), (afterLevels, afterMix)); break;
            case GoalKind.Runs: Assert.Equal((3, 2), (afterLevels, afterMix)); break;
            // Metres add up over all runs, lost ones too: 3 × 180 = 540, and 260 + 180 = 440.
            case GoalKind.Distance: Assert.Equal((540, 440), (afterLevels, afterMix)); break;
            // Level runs give nothing here. The 260 is above the target of 250, so progress is not
            // cut off at the target.
            case GoalKind.Endless: Assert.Equal((0, 260), (afterLevels, afterMix)); break;
            // Only the first run took 2 of 2 gems and won; the endless run has 0 level gems and
            // does not count as complete.
            case GoalKind.AllGems: Assert.Equal((1, 0), (afterLevels, afterMix)); break;
            // Only a won level run with no jump counts; a lost one or an unknown count does not.
            case GoalKind.NoJump: Assert.Equal((1, 0), (afterLevels, afterMix)); break;
        }
        // An id is the kind in lower case and the target, such as gems_4. Saved progress is stored
        // under it, so another form would lose touch with what players have already saved.
        Assert.Equal(kind.ToString().ToLowerInvariant() + "_" + target, goal.Id);
    }

    [Fact]
    public void Runs_meet_the_days_goals_once_and_three_full_days_in_a_row_make_a_streak()
    {
        var data = Player("a");
        for (var day = Day; day < Day + 3; day++)
        {
            var goals = DailyGoals.For(day);
            // Gathers the goals reported by every run of the day. A goal reported twice would make
            // this list longer than the day's goals and fail the comparison below.
            var met = new List<DailyGoal>();
            // Enough of everything: endless runs far and gem-rich, levels won with all their gems.
            for (var i = 0; i < 8 && DailyGoals.MetCount(RewardBook.Of(data), day) < 3; i++)
            {
                // One round adds 450 + 600 = 1050 metres, 5 gems, two runs and one level won with
                // all its gems and no jump. At most eight rounds are tried.
                met.AddRange(Endless(data, 450f, 3, day).GoalsMet);
                met.AddRange(Win(data, Campaign[i], 2, 2, 600f, 20f, day).GoalsMet);
            }
            // Sorted by id, because goals are met in an order that depends on the runs.
            Assert.Equal(goals.OrderBy(g => g.Id), met.OrderBy(g => g.Id));
            // Today counts as soon as its goals are met, so the streak reads 1, 2 and 3 over the
            // three days.
            Assert.Equal(day - Day + 1, DailyGoals.Streak(RewardBook.Of(data), day));
        }
        // A day not yet done does not break the streak; a day missed does.
        Assert.Equal(3, DailyGoals.Streak(RewardBook.Of(data), Day + 3));
        // Seen from Day + 4, the day before it has no goals met, so the chain is cut. On Day + 3
        // itself the day could still be finished.
        Assert.Equal(0, DailyGoals.Streak(RewardBook.Of(data), Day + 4));
        Assert.Contains("streak_3", RewardBook.Of(data).Achievements);
        Assert.Contains("daily_all", RewardBook.Of(data).Achievements);
    }

    [Fact]
    public void Finishing_a_world_unlocks_its_achievement_and_stars_and_gems_unlock_looks()
    {
        var data = Player("a");
        var first = Win(data, "level01", 1);
        // The news holds only what this run unlocked, here a single achievement.
        Assert.Equal(new[] { "first_win" }, first.Achievements.Select(a => a.Id));
        // Wins levels two to four; the world must not count as finished while its last level is
        // open.
        for (var i = 1; i < Worlds.LevelsPerWorld - 1; i++) Assert.DoesNotContain(Win(data, Campaign[i], 2).Achievements, a => a.Id == "world_sky");
        var last = Win(data, Campaign[Worlds.LevelsPerWorld - 1], 2);
        Assert.Contains(last.Achievements, a => a.Id == "world_sky");
        // 14 stars and 9 gems so far: the five-star look and the twelve-star look, not the ten-gem one.
        var state = RewardBook.State(data, Campaign, Day);
        // The first win gave 2 stars and 1 gem, the four others 3 stars and 2 gems each: 2 + 12 =
        // 14 and 1 + 8 = 9.
        Assert.Equal((14, 9), (state.Stars, state.Gems));
        var open = RunnerLooks.All.Where(l => l.UnlockedBy(state)).Select(l => l.Id).ToList();
        Assert.Equal(new[] { "classic", "snow", "midnight" }, open);
        // One more gem makes ten, which opens mint. Looks opened earlier are not reported again.
        var gem = Win(data, Campaign[5], 1);
        Assert.Equal(new[] { "mint" }, gem.Looks.Select(l => l.Id));
        // A look is only worn once unlocked.
        Assert.False(RunnerLooks.Pick(RunnerLooks.Find("gold")!, RewardBook.State(data, Campaign, Day)));
    }

    [Fact]
    public void Copies_from_two_devices_merge_by_union_and_maxima_and_a_copy_merged_twice_adds_nothing()
    {
        var a = Player("a");
        Win(a, "level01", 2, time: 25f);
        Endless(a, 320f, 2);
        var b = Player("b");
        Win(b, "level01", 1, time: 18f);
        Win(b, "level02", 2);
        // Written out and parsed, so the merge gets a copy as it would come from storage, sharing
        // no objects with b.
        var stored = JsonSerializer.Serialize(b, ReflectionJson.Options);
        var fromB = UserData.Parse(stored, "test")!;
        a.Merge(fromB);
        // Totals are kept for each device, so the same copy again has nothing to add. Adding plain
        // sums would count b twice.
        a.Merge(UserData.Parse(stored, "test")!);
        var r = RewardBook.Of(a);
        // The metres of both devices: 470 from a and 300 from b, 770 in all.
        Assert.Equal(150f + 320f + 150f + 150f, r.Distance);
        Assert.Equal(2 + 2 + 1 + 2, r.Gems);
        // Level01 was won on both devices and counts twice, as wins are runs and not levels.
        Assert.Equal(3, r.Wins);
        // Of 25 and 18 seconds the shorter is kept, while the best gems below keep the larger of 2
        // and 1.
        Assert.Equal(18f, r.BestTimes["level01"]);
        Assert.Equal(2, r.BestGems["level01"]);
        // Taken from the metres of the run, not from its score of 340.
        Assert.Equal(320, r.BestEndlessDistance);
        Assert.Superset(new SortedSet<string> { "first_win" }, r.Achievements);
        // The day's progress: each goal the larger of the two copies.
        foreach (var goal in DailyGoals.For(Day))
            Assert.Equal(Math.Max(RewardBook.Of(Player("x")).GoalProgress(Day, goal.Id), r.GoalProgress(Day, goal.Id)), r.GoalProgress(Day, goal.Id));
    }

    [Fact]
    public void A_record_keeps_the_days_around_today_its_own_achievements_and_plain_level_names_only()
    {
        var today = WallClock.Today;
        // Each part mixes good and bad entries: days far ahead and long past, an unknown
        // achievement, level names with a path or a space, and a negative time. Only the day three
        // back, first_win and level01 should remain.
        var text = "{\"TotalNbAttempts\":1,\"Rewards\":{\"Daily\":{\"" + (today + 5000) + "\":{\"gems_4\":9},\"" + (today - 3) + "\":{\"runs_3\":2},\"" + (today - 400) + "\":{\"runs_3\":1}},"
            + "\"Achievements\":[\"first_win\",\"made_up\"],\"BestTimes\":{\"level01\":12.5,\"../x\":3,\"level02\":-1},\"BestGems\":{\"level01\":2,\"a b\":1}}}";
        var rewards = UserData.Parse(text, "test")!.Rewards!;
        Assert.Equal(new[] { today - 3 }, rewards.Daily.Keys);
        Assert.Equal(new[] { "first_win" }, rewards.Achievements);
        Assert.Equal(new[] { "level01" }, rewards.BestTimes.Keys);
        Assert.Equal(new[] { "level01" }, rewards.BestGems.Keys);
        // Merged into a copy, a day far ahead cannot push today's progress out either.
        var mine = Player("a");
        RewardBook.Of(mine).SetGoalProgress(today, "runs_3", 1);
        // Built in memory and so never parsed; Merge has to drop the far day by itself.
        var forged = new PlayerRewards();
        forged.Daily[today + 5000] = new Dictionary<string, int> { ["gems_4"] = 9 };
        RewardBook.Of(mine).Merge(forged);
        Assert.Equal(1, RewardBook.Of(mine).GoalProgress(today, "runs_3"));
        Assert.DoesNotContain(today + 5000, RewardBook.Of(mine).Daily.Keys);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("\"rewards\"")]
    [InlineData("{\"Devices\":{\"a\":{\"Distance\":-4,\"Gems\":2,\"Wins\":1},\"b\":null,\"c\":{\"Distance\":10,\"Gems\":1,\"Wins\":0}},\"Achievements\":[\"first_win\"]}")]
    public void A_malformed_rewards_part_is_dropped_or_cleaned_and_the_rest_of_the_progress_kept(string rewards)
    {
        // The rewards go in as raw JSON among healthy fields, so a wrong type there must not cost
        // the attempts or the level score.
        var text = "{\"TotalPlayTime\":12,\"TotalNbAttempts\":3,\"EndlessScoreMax\":40,\"Levels\":{\"level01\":{\"Score\":2,\"Attempts\":3}},\"Rewards\":" + rewards + "}";
        var data = UserData.Parse(text, "test")!;
        Assert.Equal(3, data.TotalNbAttempts);
        Assert.Equal(2, data.GetLevelScore("level01"));
        // The number and the string cannot be read as rewards and leave null. The object is kept,
        // but cleaned entry by entry.
        if (rewards.StartsWith('{'))
        {
            // Device a goes for its negative distance and b for being null, so only c is left.
            Assert.Equal(new[] { "c" }, data.Rewards!.Devices.Keys);
            Assert.Contains("first_win", data.Rewards.Achievements);
        }
        else Assert.Null(data.Rewards);
        // Written again, it reads again.
        Assert.NotNull(UserData.Parse(JsonSerializer.Serialize(data, ReflectionJson.Options), "test"));
    }
}
