/*
 * Links a feedback player on its own object to the button found through its parents, from Awake
 * until OnDestroy.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Plays its feedback on each click of the button it belongs to.</summary>
public sealed class UIButtonEffect : Behaviour
{
    public FeedbackPlayer? buttonFeedback;
    public Button? button;

    protected override void Awake()
    {
        buttonFeedback = GetComponent<FeedbackPlayer>();
        button = GetComponentInParent<Button>();
        // Without both parts the whole object is destroyed, not just this component, and no click
        // handler is added.
        if (buttonFeedback == null || button == null) { Destroy(GameObject); return; }
        button.OnClick += Play;
    }

    private void Play() => buttonFeedback?.Play();

    protected override void OnDestroy() { if (button != null) button.OnClick -= Play; }
}
