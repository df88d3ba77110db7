using System.Collections;
using Talvoro.Localization;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The end of a run: stars and next level for a level, score and best with a revive offer for the endless run.
/// The card pops in, the stars fill one at a time, each with its sound, and a won level throws confetti.
/// </summary>
public class EndGamePanel : Behaviour
{
    public event Action? OnRevive;

    public GameObject? watchReplayButton;
    public GameObject? nextLevelButton, winPanel, newLevelsDisclaimer, endlessPanel, endlessBestScoreObject, endlessReviveButton, failPanel, assistedMark, practiceMark;
    public GameObject?[] stars = new GameObject?[3];
    public Text? endlessScoreText, endlessBestScoreText;
    /// <summary>What ended a failed run (a fall, a wall, an explosion), in the level's and in the endless panel.</summary>
    public Text? failReasonText, endlessReasonText;
    /// <summary>How stars are earned; shown for levels.</summary>
    public GameObject? starsRule;
    /// <summary>The run in figures (time, best time, gems of the level's gems) and the goals line under it.</summary>
    public Text? runLine, goalLine;
    public ScreenTransition? unlockPop;

    /// <summary>Whether the goals line popped in for something the run unlocked.</summary>
    public bool PoppedUnlock { get; private set; }
    /// <summary>Says that the progress cannot be stored right now (a full disk, a file it cannot read); shown while that lasts.</summary>
    public GameObject? saveWarning;
    /// <summary>The card's entrance, and the dim's.</summary>
    public ScreenTransition? cardTransition, dimTransition;
    public Confetti? confetti;
    internal bool hasAlreadyRevived;
    // An endless end is on screen and no revive was asked yet: the button follows the rewarded ad's fetched state.
    private bool offerRevive;

    /// <summary>Real seconds before the first star, and between two stars.</summary>
    public const float FirstStarDelay = 0.35f, StarInterval = 0.3f;

    private Routine? starsRoutine;

    public bool HasAlreadyRevived => hasAlreadyRevived;
    /// <summary>Stars lit so far in the panel shown now.</summary>
    public int StarsShown { get; private set; }
    /// <summary>Stars the panel shown now will light.</summary>
    public int StarsToShow { get; private set; }

    /// <summary>The localization key of the line that says what ended a failed run.</summary>
    public static string FailReasonKey(Death? cause) => cause switch
    {
        Death.STUCK => "text.end.fail.stuck",
        Death.EXPLOSION => "text.end.fail.explosion",
        Death.FALL => "text.end.fail.fall",
        _ => "text.end.fail_content",
    };

    public void Show(string levelName, int score)
    {
        Log.Info("EndGamePanel - Show() levelName={0} score={1}", levelName, score);
        var endless = levelName == GameManager.EndlessLevelName;
        var cause = GameManager.Instance?.EndCause;
        var reason = LocalizationManager.Instance.Localize(FailReasonKey(cause));
        StarsShown = 0;
        StarsToShow = 0;
        foreach (var s in stars) s?.SetActive(false);
        var won = score > 0 && !endless;
        if (won)
        {
            winPanel?.SetActive(true);
            failPanel?.SetActive(false);
            var next = LevelManager.Instance?.GetNextLevelName(GameManager.Instance?.LevelName ?? levelName);
            nextLevelButton?.SetActive(next != null);
            // "More levels soon" is the campaign's; the player's own levels just end.
            newLevelsDisclaimer?.SetActive(next == null && LevelManager.Instance?.IsCustom(levelName) != true);
            StarsToShow = Math.Min(score, stars.Length);
        }
        else
        {
            winPanel?.SetActive(false);
            failPanel?.SetActive(!endless);
            nextLevelButton?.SetActive(false);
            if (failReasonText != null) failReasonText.Content = reason;
        }
        starsRule?.SetActive(!endless);
        var newBest = false;
        if (endless)
        {
            endlessPanel?.SetActive(true);
            var best = UserManager.Instance.GetEndlessScoreMax();
            endlessScoreText?.SetParameters(score);
            endlessBestScoreText?.SetParameters(best);
            newBest = score == best && score > 0;
            endlessBestScoreObject?.SetActive(newBest);
            offerRevive = !hasAlreadyRevived;
            endlessReviveButton?.SetActive(offerRevive && GameAds.IsRewardedFetched());
            if (offerRevive && GameAds.IsRewardedFetched()) Caption.Show("text.caption.revive");
            if (endlessReasonText != null)
            {
                endlessReasonText.Content = cause != null ? reason : "";
                endlessReasonText.GameObject.SetActive(cause != null);
            }
        }
        else { endlessPanel?.SetActive(false); offerRevive = false; }
        WriteRunLines(levelName, endless);
        // The run just played, when it was recorded (a run of this level that got going).
        var last = ReplayStore.LastRun;
        watchReplayButton?.SetActive(last != null && last.EndStep > 0 && (endless ? last.IsEndless : last.Level == levelName));
        saveWarning?.SetActive(Talvoro.Cache.CacheManager.AnyCannotSave);
        // A practice run says so instead (it gives no stars, whatever helped it).
        var practice = GameManager.Instance is { IsPractice: true };
        practiceMark?.SetActive(practice);
        assistedMark?.SetActive(!practice && GameManager.Instance is { Assists.Any: true });
        GameObject.SetActive(true);
        dimTransition?.Initialize();
        dimTransition?.PlayIn();
        cardTransition?.Initialize();
        cardTransition?.PlayIn();
        if (won || newBest) confetti?.Burst(score * 31 + levelName.Length);
        else confetti?.GameObject.SetActive(false);
        // A won level hears its stars; a new endless best gets the fanfare.
        if (newBest) GameAudio.PlayEffect("win", 0.5f);
        if (starsRoutine != null) StopRoutine(starsRoutine);
        starsRoutine = StarsToShow > 0 ? StartRoutine(FillStars()) : null;
    }

    private void WriteRunLines(string levelName, bool endless)
    {
        var l = LocalizationManager.Instance;
        if (runLine != null)
        {
            var manager = GameManager.Instance;
            var parts = new List<string>();
            if (!endless && manager != null)
            {
                parts.Add(l.Localize("text.end.time", new object?[] { Clock(manager.PlayedTime) }));
                if (RewardBook.Of(UserManager.Instance.Data).BestTimes.TryGetValue(levelName, out var best))
                    parts.Add(l.Localize("text.end.best_time", new object?[] { Clock(best) }));
                var levelGems = LevelCatalogue.GetLevel(levelName)?.OfKind(CubeKind.Points).Count() ?? 0;
                if (levelGems > 0) parts.Add(l.Localize("text.end.gems", manager.Points, levelGems));
            }
            runLine.Content = string.Join("  \u00B7  ", parts);
            runLine.GameObject.SetActive(parts.Count > 0);
        }
        var news = UserManager.Instance.LastNews;
        if (goalLine != null) goalLine.Content = GoalLine(news);
        PoppedUnlock = (news.Achievements.Count > 0 || news.Looks.Count > 0) && !ReducedMotion.On && unlockPop != null;
        if (PoppedUnlock)
        {
            unlockPop!.Initialize();
            unlockPop.PlayIn();
        }
    }

    /// <summary>What the run earned, or the day's goals and the next one to go for.</summary>
    public static string GoalLine(RewardNews news)
    {
        var l = LocalizationManager.Instance;
        if (news.Achievements.Count > 0)
        {
            var a = news.Achievements[0];
            var args = a.Args.Select(x => x is string key && key.StartsWith("text.", StringComparison.Ordinal) ? l.Localize(key) : x).ToArray();
            return l.Localize("text.news.achievement", new object?[] { l.Localize(a.TitleKey, args) });
        }
        if (news.Looks.Count > 0) return l.Localize("text.news.look", new object?[] { l.Localize(news.Looks[0].NameKey) });
        var today = WallClock.Today;
        var rewards = RewardBook.Of(UserManager.Instance.Data);
        var count = l.Localize("text.goals.today", DailyGoals.MetCount(rewards, today), DailyGoals.PerDay);
        var next = DailyGoals.For(today).FirstOrDefault(g => !DailyGoals.Met(rewards, today, g));
        if (next == null) return l.Localize("text.goals.all_done");
        return count + "\n" + l.Localize("text.goals.next", new object?[] { l.Localize(next.TextKey, next.Target) });
    }

    /// <summary>"0:21.4": minutes, seconds and tenths.</summary>
    public static string Clock(float seconds)
    {
        var tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    private IEnumerator FillStars()
    {
        yield return new WaitForSecondsRealtime(FirstStarDelay);
        for (var i = 0; i < StarsToShow; i++)
        {
            if (i > 0) yield return new WaitForSecondsRealtime(StarInterval);
            stars[i]?.SetActive(true);
            StarsShown = i + 1;
            GameAudio.PlayEffect(GameAudio.StarEffect(i), 0.6f);
        }
        starsRoutine = null;
    }

    public void Hide()
    {
        offerRevive = false;
        if (starsRoutine != null) { StopRoutine(starsRoutine); starsRoutine = null; }
        GameObject.SetActive(false);
    }

    // A video that failed to fetch may come in while the panel is open (the retries go on).
    protected override void Update()
    {
        if (offerRevive && endlessReviveButton != null && endlessReviveButton.ActiveSelf != GameAds.IsRewardedFetched())
        {
            endlessReviveButton.SetActive(!endlessReviveButton.ActiveSelf);
            if (endlessReviveButton.ActiveSelf) Caption.Show("text.caption.revive");
        }
        // The write of the run's end finishes a moment after the panel opens, and the retries may succeed later.
        var cannotSave = Talvoro.Cache.CacheManager.AnyCannotSave;
        if (saveWarning != null && saveWarning.ActiveSelf != cannotSave) saveWarning.SetActive(cannotSave);
    }

    public void OnClickRevive()
    {
        offerRevive = false;
        endlessReviveButton?.SetActive(false);
        GameAds.DisplayRewarded(success =>
        {
            Log.Info("EndGamePanel - OnClickRevive() rewardedAdSuccess={0}", success);
            if (!success) return;
            hasAlreadyRevived = true;
            OnRevive?.Invoke();
        });
    }

    protected override void OnDestroy() => OnRevive = null;
}
