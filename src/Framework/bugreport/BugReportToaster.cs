/*
 * Keeps one current toaster through a shared slot: Awake destroys the live holder and claims the
 * slot, Start sets the countdown, and Update runs it down and destroys the object.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>A short message that slides in, stays <see cref="duration"/> seconds and fades out; a newer one replaces it.</summary>
public sealed class BugReportToaster : Behaviour
{
    private static readonly WorldLocal<BugReportToaster?> instanceOfWorld = new();
    private static BugReportToaster? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }

    public float duration = 1f;
    public Text? MessageText;
    public RectTransform? MessageBox;
    public CanvasGroup? FadeGroup;

    /// <summary>
    /// Zero until Start sets it; Update does nothing at zero or below, so the countdown cannot end
    /// before it begins.
    /// </summary>
    private float timeleft;

    public static BugReportToaster? Current => instance is { IsAlive: true } ? instance : null;

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.IsAlive) Destroy(instance.GameObject);
        instance = this;
    }

    protected override void Start()
    {
        timeleft = duration;
        instance = this;
        if (MessageBox != null) StartRoutine(UiSlide.From(MessageBox, new Vector2(0, -200), 0.3f, 0f));
    }

    public void SetMessage(string? message) { if (MessageText != null) MessageText.Content = message ?? ""; }

    protected override void Update()
    {
        if (timeleft <= 0) return;
        timeleft -= Time.UnscaledDeltaTime;
        // The fade fills the last half second of the duration: 0.25 s left gives alpha 0.5, and
        // Max stops an overshoot going negative.
        if (timeleft <= 0.5f && FadeGroup != null) FadeGroup.Alpha = Math.Max(0f, 2f * timeleft);
        if (timeleft <= 0)
        {
            if (instance == this) instance = null;
            Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // Clears only its own claim, so a replaced toaster cannot empty its successor's slot.
        if (instance == this) instance = null;
    }
}
