/*
 * Hides a view behind an opaque panel that blocks input, then eases the panel's alpha down in
 * Update and deactivates its object.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A full-screen fade: <see cref="Init"/> covers the view, <see cref="Play"/> reveals it and switches itself off.</summary>
public sealed class FadeTransition : Behaviour
{
    public float Duration = 0.45f;
    private CanvasGroup? group;
    private float elapsed;
    private bool playing;

    public bool IsPlaying => playing;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public void Init()
    {
        // Init may run before Awake has found the group, as on an object that is still inactive.
        group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        playing = false;
        elapsed = 0f;
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
    }

    public void Play()
    {
        // The object must be active first; otherwise the call changes nothing.
        if (!GameObject.ActiveInHierarchy) return;
        playing = true;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (!playing || group == null) return;
        elapsed += Time.UnscaledDeltaTime;
        // At half the duration OutQuad gives 0.75, so alpha is 0.25.
        group.Alpha = 1f - Easing.Evaluate(EasingType.OutQuad, elapsed / Duration);
        if (elapsed < Duration) return;
        playing = false;
        GameObject.SetActive(false);
    }
}
