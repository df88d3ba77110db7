using System.Globalization;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>One level of the list: its number, a lock, and the stars won.</summary>
public class LevelItemView : Behaviour
{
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

    public void SetLevel(int index, string levelName, Action<string>? onClickCallback)
    {
        this.levelName = levelName;
        this.onClickCallback = onClickCallback;
        var lm = LevelManager.Instance;
        IsLocked = lm != null && lm.MaxUnlockedLevel < lm.GetLevelIndex(levelName);
        if (label != null) label.Content = IsLocked ? "" : (index + 1).ToString("000", CultureInfo.InvariantCulture);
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
}
