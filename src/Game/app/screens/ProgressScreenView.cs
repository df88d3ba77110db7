using System.Globalization;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The progress hub: the player's stats, today's three goals and the streak, and the way to the
/// achievements and the looks.</summary>
public class ProgressScreenView : BaseScreenView
{
    public List<Text> statValues = new();
    public List<Text> goalLines = new();
    public List<Text> goalMarks = new();
    public Text? streakText;

    // The screen the hub was opened from (home or the options): back returns there, also after its sub-screens.
    private static readonly WorldLocal<string?> cameFrom = new();

    public override void OnEnter()
    {
        base.OnEnter();
        var navigation = Talvoro.Navigation.NavigationManager.Instance;
        var previous = navigation?.ScreenHistory.FirstOrDefault()?.Name;
        if (previous != null && previous != achievementsScreen?.Name && previous != looksScreen?.Name && previous != progressScreen?.Name)
            cameFrom.Value = previous;
        navigation?.SetBackScreen(cameFrom.Value == homeScreen?.Name ? homeScreen : optionsScreen);
        Write();
    }

    /// <summary>The figures, as the progress holds them now.</summary>
    public void Write()
    {
        var l = Talvoro.Localization.LocalizationManager.Instance;
        var user = UserManager.Instance;
        var state = user.Rewards;
        var culture = CultureInfo.CurrentCulture;
        string[] values =
        [
            state.Runs.ToString("N0", culture),
            Metres(state.Distance),
            state.Gems.ToString("N0", culture),
            state.Stars + " / " + state.MaxStars,
            PlayTime(user.Data.TotalPlayTime),
            Metres(state.Rewards.BestEndlessDistance),
        ];
        for (var i = 0; i < statValues.Count && i < values.Length; i++) statValues[i].Content = values[i];
        var today = WallClock.Today;
        var goals = DailyGoals.For(today);
        for (var i = 0; i < goalLines.Count && i < goals.Count; i++)
        {
            var goal = goals[i];
            goalLines[i].Content = l.Localize(goal.TextKey, goal.Target);
            var progress = Math.Min(goal.Target, state.Rewards.GoalProgress(today, goal.Id));
            goalMarks[i].Content = progress >= goal.Target ? "\u2714" : progress + " / " + goal.Target;
        }
        if (streakText != null) streakText.Content = l.Localize("text.goals.today", DailyGoals.MetCount(state.Rewards, today), DailyGoals.PerDay)
            + "  \u00B7  " + l.Localize("text.goals.streak", state.Streak);
    }

    /// <summary>"850 m" under a kilometre, "12.4 km" above.</summary>
    public static string Metres(float metres) => metres < 1000f
        ? ((int)metres).ToString(CultureInfo.CurrentCulture) + " m"
        : (metres / 1000f).ToString("0.0", CultureInfo.CurrentCulture) + " km";

    /// <summary>"1 h 05 min", or "7 min" under an hour.</summary>
    public static string PlayTime(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0f, seconds));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes:00} min" : $"{t.Minutes} min";
    }
}
