/*
 * Fills a ready-made list of rows from the achievements and the player's reward book, and scrolls
 * it. OnEnter does the filling, so an achievement unlocked while the screen is open shows at the
 * next entry. Row i of the lists belongs to achievement i, which ties the rows to the order of
 * Achievements.All. Update then only moves the scroll position.
 */
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Every achievement, in the order of <see cref="Achievements.All"/>: unlocked ones ticked, the others
/// dimmed with a padlock, and how many are unlocked.</summary>
public class AchievementsScreenView : BaseScreenView
{
    /// <summary>
    /// The five row lists run in parallel, and titles sets how many rows are filled. The others
    /// need an entry for each filled row, or OnEnter fails on the index.
    /// </summary>
    public List<Text> titles = new();
    public List<Text> texts = new();
    public List<GameObject> doneMarks = new();
    public List<GameObject> locks = new();
    public List<Image> cards = new();
    public Text? countText;
    public ScrollRect? scroller;

    public override void OnEnter()
    {
        base.OnEnter();
        Talvoro.Navigation.NavigationManager.Instance?.SetBackScreen(progressScreen);
        var l = Talvoro.Localization.LocalizationManager.Instance;
        var unlocked = RewardBook.Of(UserManager.Instance.Data).Achievements;
        for (var i = 0; i < titles.Count && i < Achievements.All.Count; i++)
        {
            var a = Achievements.All[i];
            // An argument that is itself a localization key, a string starting with "text.", is
            // translated before it goes into the sentence; numbers and other strings pass
            // unchanged.
            var args = a.Args.Select(x => x is string key && key.StartsWith("text.", StringComparison.Ordinal) ? l.Localize(key) : x).ToArray();
            titles[i].Content = l.Localize(a.TitleKey, args);
            texts[i].Content = l.Localize(a.TextKey, args);
            var done = unlocked.Contains(a.Id);
            doneMarks[i].SetActive(done);
            locks[i].SetActive(!done);
            cards[i].Color = done ? UiKit.DoneTile : UiKit.LockedTile;
        }
        // Counted over Achievements.All, so a stored id that is no longer listed cannot push the
        // count above the total.
        if (countText != null) countText.Content = l.Localize("text.achievements.count", Achievements.All.Count(a => unlocked.Contains(a.Id)), Achievements.All.Count);
        if (scroller != null) scroller.VerticalNormalizedPosition = 1f;
    }

    // The rows take no focus: the arrow keys, the page keys and the pad's up and down scroll the list.
    protected override void Update()
    {
        if (scroller == null) return;
        // With a BackButtonHandler on this object, keys scroll only while this screen has the
        // focus.
        if (GetComponent<BackButtonHandler>() != null && BackButtonHandler.GetFocusedObject() != GameObject) return;
        var step = 0f;
        if (Input.GetKeyDown(Key.PageUp)) step = 0.3f;
        else if (Input.GetKeyDown(Key.PageDown)) step = -0.3f;
        else if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp) || Input.GetPadButtonDown(PadButton.StickUp)) step = 0.1f;
        else if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown) || Input.GetPadButtonDown(PadButton.StickDown)) step = -0.1f;
        // Position 1 is the top and 0 the bottom, so up adds. The clamp stops at the ends: 0.95 +
        // 0.1 gives 1.
        if (step != 0f) scroller.VerticalNormalizedPosition = Math.Clamp(scroller.VerticalNormalizedPosition + step, 0f, 1f);
    }

    /// <summary>Whether the row of <paramref name="id"/> shows as unlocked.</summary>
    public bool ShowsUnlocked(string id)
    {
        // An unknown id gives -1 and so false. The answer comes from the row's tick, as OnEnter
        // last set it, not from the reward book.
        var i = Achievements.All.ToList().FindIndex(a => a.Id == id);
        return i >= 0 && i < doneMarks.Count && doneMarks[i].ActiveSelf;
    }
}
