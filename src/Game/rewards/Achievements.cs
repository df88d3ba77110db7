/*
 * Builds one fixed list of achievements, each pairing its text keys with a test on the totals in a
 * RewardState. RewardBook.Record runs the tests once a run's counts are written in and stores the
 * ids newly earned, so a test that later turns false takes nothing back. PlayerRewards.Clean drops
 * stored ids that Find does not know, so renaming an id loses it from players' records.
 */
namespace Quorrin;

/// <summary>The achievements, in the order the screen lists them.</summary>
public static class Achievements
{
    public static readonly IReadOnlyList<Achievement> All = Build();

    private static List<Achievement> Build()
    {
        var list = new List<Achievement>
        {
            new("first_win", "text.ach.first_win", "text.ach.first_win.text", [], s => s.Rewards.Wins >= 1),
        };
        foreach (var world in Worlds.All)
            list.Add(new("world_" + world.Id, "text.ach.world", "text.ach.world.text", [world.NameKey], s => s.WorldCleared(world.Number)));
        list.Add(new("stars_30", "text.ach.stars", "text.ach.stars.text", [30], s => s.Stars >= 30));
        // With an empty campaign MaxStars is 0 and 0 >= 0 would hold; the first test prevents
        // that.
        list.Add(new("stars_all", "text.ach.stars_all", "text.ach.stars_all.text", [], s => s.MaxStars > 0 && s.Stars >= s.MaxStars));
        list.Add(new("gems_50", "text.ach.gems", "text.ach.gems.text", [50], s => s.Gems >= 50));
        list.Add(new("gems_200", "text.ach.gems", "text.ach.gems.text", [200], s => s.Gems >= 200));
        // The test counts metres, the text argument thousands of them: 5 stands for 5000.
        list.Add(new("distance_5", "text.ach.distance", "text.ach.distance.text", [5], s => s.Distance >= 5000));
        list.Add(new("distance_20", "text.ach.distance", "text.ach.distance.text", [20], s => s.Distance >= 20000));
        list.Add(new("endless_500", "text.ach.endless", "text.ach.endless.text", [500], s => s.Rewards.BestEndlessDistance >= 500));
        list.Add(new("endless_1000", "text.ach.endless", "text.ach.endless.text", [1000], s => s.Rewards.BestEndlessDistance >= 1000));
        list.Add(new("runs_100", "text.ach.runs", "text.ach.runs.text", [100], s => s.Runs >= 100));
        // Looks at every day still kept in Daily, not only today.
        list.Add(new("daily_all", "text.ach.daily", "text.ach.daily.text", [], s => s.Rewards.Daily.Keys.Any(d => DailyGoals.MetCount(s.Rewards, d) == DailyGoals.PerDay)));
        list.Add(new("streak_3", "text.ach.streak", "text.ach.streak.text", [3], s => s.Streak >= 3));
        list.Add(new("streak_7", "text.ach.streak", "text.ach.streak.text", [7], s => s.Streak >= 7));
        return list;
    }

    public static Achievement? Find(string id) => All.FirstOrDefault(a => a.Id == id);
}
