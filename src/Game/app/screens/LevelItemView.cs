using System.Globalization;
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>One level of the list: its number, a lock, and the stars won. A tap on a locked level shakes its lock and
/// says which level opens it.</summary>
public class LevelItemView : Behaviour, IPointerClickHandler
{
    private const float ShakeSeconds = 0.4f;
    private float shakeLeft;
    private Vector2 lockRest;

    public Text? label;
    public GameObject? completeObject;
    public GameObject? lockObject;
    /// <summary>The row of star slots, hidden on a locked level.</summary>
    public GameObject? starsRow;
    public GameObject?[] scoreItems = new GameObject?[3];
    public Button? button;
    public Image? background;
    public string levelName = "";
    private Action<string>? onClickCallback;

    public bool IsLocked { get; private set; }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.OnClick += OnClick;
    }

    /// <summary>Shows the level: its number (index + 1), or <paramref name="caption"/> when given (a custom level's name).</summary>
    public void SetLevel(int index, string levelName, Action<string>? onClickCallback, string? caption = null)
    {
        this.levelName = levelName;
        this.onClickCallback = onClickCallback;
        var lm = LevelManager.Instance;
        IsLocked = lm != null && lm.MaxUnlockedLevel < lm.GetLevelIndex(levelName);
        if (label != null)
        {
            label.Content = IsLocked ? "" : caption ?? (index + 1).ToString("000", CultureInfo.InvariantCulture);
            if (caption != null) label.FontSize = 56;
        }
        if (button != null) button.Interactable = !IsLocked;
        lockObject?.SetActive(IsLocked);
        starsRow?.SetActive(!IsLocked);
        var score = UserManager.Instance.GetLevelScore(levelName);
        completeObject?.SetActive(score == 3);
        for (var i = 0; i < scoreItems.Length; i++) scoreItems[i]?.SetActive(i < score);
        if (background != null) background.Color = IsLocked ? UiKit.LockedTile : score > 0 ? UiKit.DoneTile : UiKit.OpenTile;
    }

    public void OnClick()
    {
        if (IsLocked) return;
        onClickCallback?.Invoke(levelName);
    }

    /// <summary>True while the lock shakes after a tap.</summary>
    public bool IsShaking => shakeLeft > 0f;

    // The button of a locked level takes no click; this answers it instead.
    public void OnPointerClick(PointerEventData e)
    {
        if (IsLocked) OnLockedTap();
    }

    /// <summary>A tap on a locked level: the lock shakes, a short sound, and a line says which level to finish first.</summary>
    public void OnLockedTap()
    {
        if (!IsLocked) return;
        var lockRt = lockObject?.GetComponent<RectTransform>();
        if (lockRt != null && shakeLeft <= 0f) lockRest = lockRt.AnchoredPosition;
        shakeLeft = ShakeSeconds;
        GameAudio.PlayEffect("locked", 0.6f);
        var needed = Math.Max(1, LevelManager.Instance?.MaxUnlockedLevel + 1 ?? 1);
        Toast.Show(Talvoro.Localization.LocalizationManager.Instance.Localize("text.levels.locked_hint", needed));
    }

    protected override void Update()
    {
        if (shakeLeft <= 0f) return;
        shakeLeft -= Time.UnscaledDeltaTime;
        var lockRt = lockObject?.GetComponent<RectTransform>();
        if (lockRt == null) return;
        var t = Math.Max(0f, shakeLeft) / ShakeSeconds;
        lockRt.AnchoredPosition = lockRest + new Vector2(MathF.Sin((1f - t) * 40f) * 22f * t, 0f);
    }
}
