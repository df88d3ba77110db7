using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The end of a run: stars and next level for a level, score and best with a revive offer for the endless run.</summary>
public class EndGamePanel : Behaviour
{
    public event Action? OnRevive;

    public GameObject? watchReplayButton;
    public GameObject? nextLevelButton, winPanel, newLevelsDisclaimer, endlessPanel, endlessBestScoreObject, endlessReviveButton, failPanel;
    public GameObject?[] stars = new GameObject?[3];
    public Text? endlessScoreText, endlessBestScoreText;
    internal bool hasAlreadyRevived;
    // An endless end is on screen and no revive was asked yet: the button follows the rewarded ad's fetched state.
    private bool offerRevive;

    public bool HasAlreadyRevived => hasAlreadyRevived;

    public void Show(string levelName, int score)
    {
        Log.Info("EndGamePanel - Show() levelName={0} score={1}", levelName, score);
        var endless = levelName == GameManager.EndlessLevelName;
        if (score > 0 && !endless)
        {
            winPanel?.SetActive(true);
            failPanel?.SetActive(false);
            var next = LevelManager.Instance?.GetNextLevelName(GameManager.Instance?.LevelName ?? levelName);
            nextLevelButton?.SetActive(next != null);
            newLevelsDisclaimer?.SetActive(next == null);
            for (var i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < score);
            GameAudio.PlayEffect("star");
        }
        else
        {
            winPanel?.SetActive(false);
            failPanel?.SetActive(!endless);
            nextLevelButton?.SetActive(false);
        }
        if (endless)
        {
            endlessPanel?.SetActive(true);
            var best = UserManager.Instance.GetEndlessScoreMax();
            endlessScoreText?.SetParameters(score);
            endlessBestScoreText?.SetParameters(best);
            endlessBestScoreObject?.SetActive(score == best && score > 0);
            offerRevive = !hasAlreadyRevived;
            endlessReviveButton?.SetActive(offerRevive && GameAds.IsRewardedFetched());
        }
        else { endlessPanel?.SetActive(false); offerRevive = false; }
        // The run just played, when it was recorded (a run of this level that got going).
        var last = ReplayStore.LastRun;
        watchReplayButton?.SetActive(last != null && last.EndStep > 0 && (endless ? last.IsEndless : last.Level == levelName));
        GameObject.SetActive(true);
    }

    public void Hide() { offerRevive = false; GameObject.SetActive(false); }

    // A video that failed to fetch may come in while the panel is open (the retries go on).
    protected override void Update()
    {
        if (offerRevive && endlessReviveButton != null && endlessReviveButton.ActiveSelf != GameAds.IsRewardedFetched())
            endlessReviveButton.SetActive(!endlessReviveButton.ActiveSelf);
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
