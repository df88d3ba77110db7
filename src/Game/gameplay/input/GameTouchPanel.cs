using System.Collections;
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
        if (delay > 0f) Invoke(nameof(Show), delay);
        else Show();
    }

    public void Hide() => GameObject.SetActive(false);

    public void OnTouchLeft()
    {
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
        if (!IsActiveAndEnabled) return;
        StartRoutine(FeedbackRoutine(feedback, hint));
    }

    private static void PlayFeedback(ScreenTransition? feedback)
    {
        if (feedback == null) return;
        feedback.Initialize();
        feedback.PlayIn();
    }

    public IEnumerator FeedbackRoutine(ScreenTransition? feedback, GameObject? hint)
    {
        hint?.SetActive(true);
        for (var i = 0; i < 5; i++)
        {
            PlayFeedback(feedback);
            yield return new WaitForSeconds(feedbackWait);
        }
        hint?.SetActive(false);
    }
}
