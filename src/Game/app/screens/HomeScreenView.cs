using Talvoro.Platform;
using Talvoro.Platform.Ui;
using Talvoro.Tracker;

namespace Quorrin;

/// <summary>The home screen: play, levels, endless with its best score and the new-track mark, today's goals,
/// leaderboard and sign-in.</summary>
public class HomeScreenView : BaseScreenView
{
    public Text? endlessBestScoreText;
    public GameObject? leaderboardButton;
    public GameObject? endlessNewIcon;
    public Button? buttonSignInGooglePlay;
    public Button? buttonPlay;
    /// <summary>Today's goals met ("★ 1/3"); it opens the progress screen.</summary>
    public Button? goalsButton;

    // Without a level (an empty catalogue) Play would lead nowhere, so it is not offered.
    private static bool HasLevels => LevelManager.Instance is not { Levels.Count: 0 };

    public override void OnEnter()
    {
        base.OnEnter();
        MusicManager.Instance?.PlayMenuMusic();
        UpdateUI();
        AccessibilityOffer.ShowOnce();
    }

    public void UpdateUI()
    {
        endlessBestScoreText?.SetParameters(UserManager.Instance.GetEndlessScoreMax());
        if (goalsButton?.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } goals)
            goals.Content = "\u2605 " + DailyGoals.MetCount(RewardBook.Of(UserManager.Instance.Data), WallClock.Today) + "/" + DailyGoals.PerDay;
        var signedIn = CloudManager.IsAuthenticated();
        leaderboardButton?.SetActive(signedIn);
        if (buttonSignInGooglePlay != null)
        {
            buttonSignInGooglePlay.GameObject.SetActive(!signedIn);
            buttonSignInGooglePlay.Interactable = true;
        }
        endlessNewIcon?.SetActive(EndlessDay.IsNew());
        buttonPlay?.GameObject.SetActive(HasLevels);
    }

    public override void OnTick() => endlessNewIcon?.SetActive(EndlessDay.IsNew());

    public void OnClickPlay()
    {
        // Play goes on from the first level not yet completed.
        var lm = LevelManager.Instance;
        if (lm == null) { ShowSelectLevelScreen(); return; }
        if (lm.Levels.Count == 0) return;
        // Keeps the index inside the list: with 10 levels, a MaxUnlockedLevel of 10 gives 9, the
        // last level.
        var index = Math.Clamp(lm.MaxUnlockedLevel, 0, lm.Levels.Count - 1);
        ShowGameScreen(lm.Levels[index].Name);
    }

    public void OnClickLeaderboard()
    {
        TrackerManager.TrackEvent("click_leaderboard", null);
        CloudManager.OpenEndlessModeLeaderboard();
    }

    public void OnClickAuth()
    {
        TrackerManager.TrackEvent("click_cloud_connexion", null);
        if (buttonSignInGooglePlay != null) buttonSignInGooglePlay.Interactable = false;
        UserManager.Instance.Login(OnAuthResult, true);
    }

    public void OnAuthResult()
    {
        if (!CloudManager.IsAuthenticated()) { UpdateUI(); return; }
        // The load answers later, when this screen may already be destroyed, hence the IsAlive
        // check.
        UserManager.Instance.LoadCloudData(_ => { if (IsAlive) UpdateUI(); });
        TrackerManager.TrackEvent("cloud_connexion_success", null);
    }
}
