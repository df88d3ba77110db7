using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The run's heads-up display: stars taken in a level, the live score in the endless run.</summary>
public class GameHUD : Behaviour
{
    public GameObject? InfiniteLevelHUD, Stars, Star1, Star2;
    public Text? InfiniteScoreText;
    public GameObject? GhostGap;
    public Text? GhostGapText;
    private int shownGap = int.MinValue;
    internal bool isEndlessLevel;
    private GameManager? subscribed;

    protected override void Awake() => GameManager.OnInitialized += OnGameManagerInitialized;

    protected override void OnDestroy()
    {
        GameManager.OnInitialized -= OnGameManagerInitialized;
        if (subscribed != null) subscribed.OnScoreChanged -= OnScoreChanged;
    }

    public void OnGameManagerInitialized()
    {
        isEndlessLevel = GameManager.IsEndlessLevel();
        Stars?.SetActive(!isEndlessLevel);
        InfiniteLevelHUD?.SetActive(isEndlessLevel);
        Star1?.SetActive(false);
        Star2?.SetActive(false);
        if (subscribed != null) subscribed.OnScoreChanged -= OnScoreChanged;
        subscribed = GameManager.Instance;
        if (subscribed != null) subscribed.OnScoreChanged += OnScoreChanged;
    }

    protected override void Update()
    {
        if (isEndlessLevel && GameManager.Instance != null) InfiniteScoreText?.SetParameters(GameManager.Instance.PlayerInfiniteScore());
        UpdateGhostGap();
    }

    private void UpdateGhostGap()
    {
        var ghost = GameManager.Instance?.Ghost;
        var racing = ghost is { IsAlive: true, Racing: true } && GameManager.Instance!.IsStarted;
        if (GhostGap != null && GhostGap.ActiveSelf != racing) GhostGap.SetActive(racing);
        if (!racing || GhostGapText == null) return;
        // Tenths of a metre, rewritten only when they change.
        var tenths = (int)MathF.Round(ghost!.Gap * 10f);
        if (tenths == shownGap) return;
        shownGap = tenths;
        var metres = (Math.Abs(tenths) / 10f).ToString("0.0", System.Globalization.CultureInfo.CurrentCulture);
        GhostGapText.Content = Talvoro.Localization.LocalizationManager.Instance.Localize(tenths >= 0 ? "text.ghost.ahead" : "text.ghost.behind", new object?[] { metres });
    }

    public void OnScoreChanged(int score)
    {
        if (score == 1) Star1?.SetActive(true);
        else if (score == 2) Star2?.SetActive(true);
    }

    public void Show(float delay)
    {
        if (delay > 0f) { CancelInvoke(nameof(Show)); Invoke(nameof(Show), delay); }
        else Show();
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() { CancelInvoke(nameof(Show)); GameObject.SetActive(false); }
}
