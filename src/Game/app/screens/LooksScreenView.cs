using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The runner looks: the one worn is framed and says so, the locked ones say the stars or gems that open
/// them; a click on an unlocked one wears it from the next run on.</summary>
public class LooksScreenView : BaseScreenView
{
    public List<Image> faces = new();
    public List<Text> states = new();
    public List<GameObject> locks = new();
    public List<Button> buttons = new();
    public ScrollRect? scroller;

    public override void OnEnter()
    {
        base.OnEnter();
        Talvoro.Navigation.NavigationManager.Instance?.SetBackScreen(progressScreen);
        Write();
    }

    public void OnPick(int index)
    {
        if (index < 0 || index >= RunnerLooks.All.Count) return;
        var look = RunnerLooks.All[index];
        if (!RunnerLooks.Pick(look, UserManager.Instance.Rewards))
        {
            GameAudio.PlayEffect("locked");
            return;
        }
        Log.Info("LooksScreenView - OnPick() {0}", look.Id);
        Talvoro.Tracker.TrackerManager.TrackEvent("LookWorn", new Dictionary<string, object?> { ["id"] = look.Id });
        Write();
    }

    private void Write()
    {
        var l = Talvoro.Localization.LocalizationManager.Instance;
        var state = UserManager.Instance.Rewards;
        var worn = RunnerLooks.Worn(state);
        for (var i = 0; i < faces.Count && i < RunnerLooks.All.Count; i++)
        {
            var look = RunnerLooks.All[i];
            var open = look.UnlockedBy(state);
            locks[i].SetActive(!open);
            faces[i].Color = open ? UiKit.OpenTile : UiKit.LockedTile;
            faces[i].OutlineColor = look == worn ? UiKit.Gold : Color.Clear;
            faces[i].OutlineWidth = look == worn ? 10f : 0f;
            states[i].Content = look == worn ? l.Localize("text.looks.worn")
                : open ? ""
                : look.Stars > 0 ? "\u2605 " + l.Localize("text.looks.stars", look.Stars) : l.Localize("text.looks.gems", look.Gems);
        }
    }

    /// <summary>The text under a look's tile.</summary>
    public string StateOf(int index) => states[index].Content;
}
