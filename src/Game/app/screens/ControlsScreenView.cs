using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The run's actions with their keys and pad buttons. Choosing an action's key (or pad button) waits for the next key
/// (or pad button) pressed and puts the action on it, unless another action has it or the menus keep it; Escape (or
/// the pad's back) keeps the old one. "Reset to defaults" brings the default keys and buttons back.
/// </summary>
public class ControlsScreenView : BaseScreenView
{
    public Button?[] keyButtons = new Button?[4];
    public Text?[] keyLabels = new Text?[4];
    public Button?[] padButtons = new Button?[4];
    public Text?[] padLabels = new Text?[4];
    public Text? message;
    private GameAction? waiting;
    // Waiting for a pad button rather than a key.
    private bool waitingPad;
    private int waitFrom, cancelledFrame = -1;

    public GameAction? Waiting => waiting;
    public bool WaitingForPad => waiting != null && waitingPad;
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
                label.Content = waiting == Controls.Actions[i] && !waitingPad ? "\u2026" : Controls.KeyLabel(Controls.KeyOf(Controls.Actions[i]));
        for (var i = 0; i < Controls.Actions.Length; i++)
            if (padLabels[i] is { } label)
                label.Content = waiting == Controls.Actions[i] && waitingPad ? "\u2026" : Controls.PadLabel(Controls.PadOf(Controls.Actions[i]));
    }

    private void Say(string text) { if (message != null) message.Content = text; }

    /// <summary>The key button of an action: the next key pressed becomes its key.</summary>
    public void OnClickKey(int index)
    {
        if (index < 0 || index >= Controls.Actions.Length) return;
        waiting = Controls.Actions[index];
        waitingPad = false;
        // The press that chose the button (Enter, a click) is not the new key.
        waitFrom = Time.FrameCount;
        FocusNavigator.Hold(this);
        Say(L("text.controls.choose", ActionName(waiting.Value)));
        Refresh();
    }

    /// <summary>The pad button of an action: the next pad button pressed becomes its button.</summary>
    public void OnClickPad(int index)
    {
        if (index < 0 || index >= Controls.Actions.Length) return;
        waiting = Controls.Actions[index];
        waitingPad = true;
        // The press that chose the button (south, Enter, a click) is not the new button.
        waitFrom = Time.FrameCount;
        FocusNavigator.Hold(this);
        Say(L("text.controls.choose_pad", ActionName(waiting.Value)));
        Refresh();
    }

    public void OnClickPadLeft() => OnClickPad(0);
    public void OnClickPadRight() => OnClickPad(1);
    public void OnClickPadJump() => OnClickPad(2);
    public void OnClickPadPause() => OnClickPad(3);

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
        if (waitingPad) { TakePadButton(action); return; }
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

    private void TakePadButton(GameAction action)
    {
        var button = Enum.GetValues<PadButton>().FirstOrDefault(b => b != PadButton.None && Input.GetPadButtonDown(b));
        if (button == PadButton.None) return;
        var result = Controls.RebindPad(action, button);
        Say(result switch
        {
            RebindResult.Done => L("text.controls.saved", Controls.PadLabel(button), ActionName(action)),
            RebindResult.Taken => L("text.controls.taken", Controls.PadLabel(button), ActionName(Controls.ActionOnPad(button)!.Value)),
            _ => L("text.controls.reserved", Controls.PadLabel(button)),
        });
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
