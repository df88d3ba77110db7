using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The run's heads-up display: in a level its number, the gems taken and how far the finish is; in the endless run
/// the live score and the best; in both a pause button.
/// </summary>
public class GameHUD : Behaviour
{
    public GameObject? InfiniteLevelHUD, Stars, Star1, Star2;
    public Text? InfiniteScoreText;
    public GameObject? GhostGap;
    public Text? GhostGapText;
    private int shownGap = int.MinValue;
    /// <summary>The endless best, with parameter 0.</summary>
    public Text? InfiniteBestText;
    /// <summary>"Level {0}" in a level run.</summary>
    public Text? LevelNumberText;
    /// <summary>The bar that fills from the start to the end cube; its holder hides in the endless run.</summary>
    public Image? ProgressFill;
    public GameObject? ProgressBar;
    public GameObject? PauseButton;
    internal bool isEndlessLevel;
    private GameManager? subscribed;
    private Transform? endCube;
    private float startZ = float.NaN;
    private string? levelNumberOf;

    /// <summary>0 at the start cube, 1 at the end cube; 0 while the level is not yet loaded.</summary>
    public float Progress { get; private set; }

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
        ProgressBar?.SetActive(!isEndlessLevel);
        LevelNumberText?.GameObject.SetActive(!isEndlessLevel);
        Star1?.SetActive(false);
        Star2?.SetActive(false);
        endCube = null;
        levelNumberOf = null;
        startZ = float.NaN;
        Progress = 0f;
        if (ProgressFill != null) ProgressFill.FillAmount = 0f;
        if (subscribed != null) subscribed.OnScoreChanged -= OnScoreChanged;
        subscribed = GameManager.Instance;
        if (subscribed != null) subscribed.OnScoreChanged += OnScoreChanged;
        if (isEndlessLevel) InfiniteBestText?.SetParameters(UserManager.Instance.GetEndlessScoreMax());
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        UpdateGhostGap();
        if (gm == null) return;
        PauseButton?.SetActive(gm.IsStarted && !gm.IsPaused);
        if (isEndlessLevel)
        {
            var score = gm.PlayerInfiniteScore();
            Show(InfiniteScoreText, ref shownScore, score);
            Show(InfiniteBestText, ref shownBest, Math.Max(score, UserManager.Instance.GetEndlessScoreMax()));
            return;
        }
        if (LevelNumberText != null && levelNumberOf != gm.LevelName)
        {
            levelNumberOf = gm.LevelName;
            var index = LevelManager.Instance?.GetLevelIndex(gm.LevelName) ?? -1;
            // A custom level has no number: its file name stands in.
            LevelNumberText.SetParameters(index >= 0 ? index + 1 : gm.LevelName.StartsWith(LevelCatalogue.CustomPrefix, StringComparison.Ordinal) ? gm.LevelName[LevelCatalogue.CustomPrefix.Length..] : "");
        }
        UpdateProgress(gm);
    }

    private void UpdateProgress(GameManager gm)
    {
        var runner = gm.Player;
        // Measured from where the runner stands when the run starts.
        if (runner == null || (float.IsNaN(startZ) && !gm.IsStarted)) return;
        if (endCube == null || !endCube.GameObject.IsAlive)
        {
            endCube = FindObjectOfType<EndLevelCube>()?.Transform;
            if (endCube == null) return;
        }
        var z = runner.Transform.Position.Z;
        if (float.IsNaN(startZ)) startZ = z;
        var length = endCube.Position.Z - startZ;
        // The bar never goes back: a fall past the end or a revive does not empty it.
        var p = length <= 0f ? 1f : Math.Clamp((z - startZ) / length, 0f, 1f);
        Progress = Math.Max(Progress, p);
        if (ProgressFill != null) ProgressFill.FillAmount = Progress;
    }

    private System.Globalization.CultureInfo? shownCulture;

    // The endless counters change in place and reach their texts only when they change: this runs every step.
    private ShownNumber? shownScore, shownBest;

    private static void Show(Text? text, ref ShownNumber? shown, int value)
    {
        if (text == null) return;
        if (shown != null && shown.Value == value && text.Parameters.Count > 0 && ReferenceEquals(text.Parameters[0], shown)) return;
        shown ??= new ShownNumber();
        shown.Value = value;
        text.SetParameter(0, shown);
    }

    private void UpdateGhostGap()
    {
        var ghost = GameManager.Instance?.Ghost;
        var racing = ghost is { IsAlive: true, Racing: true } && GameManager.Instance!.IsStarted;
        if (GhostGap != null && GhostGap.ActiveSelf != racing) GhostGap.SetActive(racing);
        if (!racing || GhostGapText == null) return;
        // Tenths of a metre, rewritten only when they change.
        var tenths = (int)MathF.Round(ghost!.Gap * 10f);
        // Written as the game's language writes numbers ("0,5 m" in German), not the machine's.
        var localization = Talvoro.Localization.LocalizationManager.Instance;
        var culture = localization.GetCultureInfo();
        if (tenths == shownGap && ReferenceEquals(culture, shownCulture)) return;
        // The sentence is looked up again only when the side or the language changes; the distance is written into
        // the text in place, so a race makes no garbage as the gap changes.
        var ahead = tenths >= 0;
        if (shownGap == int.MinValue || ahead != shownGap >= 0 || !ReferenceEquals(culture, shownCulture))
            GhostGapText.Content = localization.Localize(ahead ? "text.ghost.ahead" : "text.ghost.behind");
        shownGap = tenths;
        shownCulture = culture;
        shownMetres.Tenths = Math.Abs(tenths);
        shownMetres.Culture = culture;
        GhostGapText.SetParameter(0, shownMetres);
    }

    private readonly Metres shownMetres = new();

    /// <summary>A distance in tenths of a metre, written with one decimal as <see cref="Culture"/> writes numbers.</summary>
    private sealed class Metres : ISpanFormattable
    {
        public int Tenths;
        public System.Globalization.CultureInfo Culture = System.Globalization.CultureInfo.InvariantCulture;

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
            (Tenths / 10f).TryFormat(destination, out charsWritten, "0.0", Culture);

        public string ToString(string? format, IFormatProvider? formatProvider) => (Tenths / 10f).ToString("0.0", Culture);
        public override string ToString() => ToString(null, null);
    }

    public void OnScoreChanged(int score)
    {
        if (score == 1) Star1?.SetActive(true);
        else if (score == 2) Star2?.SetActive(true);
    }

    /// <summary>The HUD's pause button.</summary>
    public void OnClickPause() => (BaseScreenView.CurrentScreenView as GameScreenView)?.Pause();

    public void Show(float delay)
    {
        if (delay > 0f) { CancelInvoke(nameof(Show)); Invoke(nameof(Show), delay); }
        else Show();
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() { CancelInvoke(nameof(Show)); GameObject.SetActive(false); }
}
