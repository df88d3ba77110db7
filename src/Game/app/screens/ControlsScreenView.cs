using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The run's actions with their keys and pad buttons. Choosing an action's key waits for the next key pressed and
/// puts the action on it, unless another action has it or the menus keep it; Escape (or the pad's back) keeps the
/// old one. "Reset to defaults" brings the default keys back.
/// </summary>
public class ControlsScreenView : BaseScreenView
{
    public Button?[] keyButtons = new Button?[4];
    public Text?[] keyLabels = new Text?[4];
    public Text? message;
    private GameAction? waiting;
    private int waitFrom, cancelledFrame = -1;

    public GameAction? Waiting => waiting;
    public string Message => message?.Content ?? "";

    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    public static string ActionName(GameAction a) => L("text.controls." + a.ToString().ToLowerInvariant());

    public override void OnEnter()
    {
        base.OnEnter();
        StopWaiting();
        Say("");
        Refresh();
    }

    public override void OnExit()
    {
        StopWaiting();
        base.OnExit();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        FocusNavigator.Release(this);
    }

    private void Refresh()
    {
        for (var i = 0; i < Controls.Actions.Length; i++)
            if (keyLabels[i] is { } label)
                label.Content = waiting == Controls.Actions[i] ? "\u2026" : Controls.KeyLabel(Controls.KeyOf(Controls.Actions[i]));
    }

    private void Say(string text) { if (message != null) message.Content = text; }

    /// <summary>The key button of an action: the next key pressed becomes its key.</summary>
    public void OnClickKey(int index)
    {
        if (index < 0 || index >= Controls.Actions.Length) return;
        waiting = Controls.Actions[index];
        // The press that chose the button (Enter, a click) is not the new key.
        waitFrom = Time.FrameCount;
        FocusNavigator.Hold(this);
        Say(L("text.controls.choose", ActionName(waiting.Value)));
        Refresh();
    }

    public void OnClickLeft() => OnClickKey(0);
    public void OnClickRight() => OnClickKey(1);
    public void OnClickJump() => OnClickKey(2);
    public void OnClickPause() => OnClickKey(3);

    public void OnClickReset()
    {
        StopWaiting();
        Controls.ResetToDefaults();
        Say(L("text.controls.reset_done"));
        Refresh();
    }

    private void StopWaiting()
    {
        waiting = null;
        FocusNavigator.Release(this);
        Refresh();
    }

    protected override void Update()
    {
        if (waiting is not { } action || Time.FrameCount <= waitFrom) return;
        if (Input.BackPressed)
        {
            cancelledFrame = Time.FrameCount;
            StopWaiting();
            Say("");
            return;
        }
        var key = Input.KeysDown.FirstOrDefault();
        if (key == Key.None) return;
        var result = Controls.Rebind(action, key);
        Say(result switch
        {
            RebindResult.Done => L("text.controls.saved", Controls.KeyLabel(key), ActionName(action)),
            RebindResult.Taken => L("text.controls.taken", Controls.KeyLabel(key), ActionName(Controls.ActionOn(key)!.Value)),
            _ => L("text.controls.reserved", Controls.KeyLabel(key)),
        });
        // A refused key leaves the action waiting for another.
        if (result == RebindResult.Done) StopWaiting();
    }

    // The back key while a key is awaited only stops waiting.
    public override void GoBack()
    {
        if (waiting != null || cancelledFrame == Time.FrameCount)
        {
            StopWaiting();
            Say("");
            return;
        }
        base.GoBack();
    }
}
