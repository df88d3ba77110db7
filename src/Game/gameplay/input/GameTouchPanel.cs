/*
 * Turns touches on three buttons into queued run commands and plays a short transition on the
 * button concerned. The same transitions serve as hints: a PlayHint method shows the hint object,
 * plays the feedback once and adds an entry to the hints list, which Update then replays on game
 * time until the hint is hidden. Hints progress only while the panel is active, and disabling it
 * drops the entries still waiting.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The three on-screen buttons (left, right, jump) with a short feedback on each press, replayed as a hint.</summary>
public class GameTouchPanel : Behaviour, ITouchHints
{
    public ScreenTransition? leftFeedback;
    public ScreenTransition? rightFeedback;
    public ScreenTransition? jumpFeedback;
    public GameObject? leftHint;
    public GameObject? rightHint;
    public GameObject? jumpHint;
    public float feedbackWait = 0.4f;

    protected override void Start()
    {
        leftHint?.SetActive(false);
        rightHint?.SetActive(false);
        jumpHint?.SetActive(false);
    }

    public void Show() => GameObject.SetActive(true);

    public void Show(float delay)
    {
        // A delay of zero or less shows the panel at once and not through a timer.
        if (delay > 0f) Invoke(nameof(Show), delay);
        else Show();
    }

    public void Hide() => GameObject.SetActive(false);

    public void OnTouchLeft()
    {
        // Without a game manager or player the command is dropped, but the button still gives its
        // feedback.
        GameManager.Instance?.Player?.Queue(RunCommand.Left);
        PlayLeftFeedback();
    }

    public void OnTouchRight()
    {
        GameManager.Instance?.Player?.Queue(RunCommand.Right);
        PlayRightFeedback();
    }

    public void OnTouchJump()
    {
        GameManager.Instance?.Player?.Queue(RunCommand.Jump);
        PlayJumpFeedback();
    }

    public void PlayLeftFeedback() => PlayFeedback(leftFeedback);
    public void PlayRightFeedback() => PlayFeedback(rightFeedback);
    public void PlayJumpFeedback() => PlayFeedback(jumpFeedback);

    public void PlayLeftHint() => StartHint(leftFeedback, leftHint);
    public void PlayRightHint() => StartHint(rightFeedback, rightHint);
    public void PlayJumpHint() => StartHint(jumpFeedback, jumpHint);

    private void StartHint(ScreenTransition? feedback, GameObject? hint)
    {
        // An inactive panel gets no Update to replay or hide the hint, so none is started.
        if (!IsActiveAndEnabled) return;
        hint?.SetActive(true);
        PlayFeedback(feedback);
        // The play just started counts as the first. With a wait of 0.4 the feedback starts at
        // about 0, 0.4, 0.8, 1.2 and 1.6 seconds, and the hint hides at about 2.0.
        hints.Add(new HintRun(feedback, hint, 1, Time.GameTimeAsDouble + feedbackWait));
    }

    // A hint plays its button's feedback this many times, feedbackWait apart, then hides; hints may overlap.
    private const int HintPlays = 5;
    internal readonly record struct HintRun(ScreenTransition? Feedback, GameObject? Hint, int Plays, double Next);
    // Run from Update rather than as routines: a hint cube passed in play then makes no garbage.
    private readonly List<HintRun> hints = new(8);

    protected override void Update()
    {
        var now = Time.GameTimeAsDouble;
        for (var i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            if (now < h.Next) continue;
            if (h.Plays < HintPlays)
            {
                PlayFeedback(h.Feedback);
                // The entry is a read-only value, so it is replaced in the list. Next counts from
                // now, so a long frame delays later plays and does not bunch them up.
                hints[i] = h with { Plays = h.Plays + 1, Next = now + feedbackWait };
                continue;
            }
            h.Hint?.SetActive(false);
            // Removal moves the next entry into this index; stepping back keeps the loop from
            // skipping it.
            hints.RemoveAt(i--);
        }
    }

    protected override void OnDisable() => hints.Clear();

    private static void PlayFeedback(ScreenTransition? feedback)
    {
        if (feedback == null) return;
        feedback.Initialize();
        feedback.PlayIn();
    }
}
