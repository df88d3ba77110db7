/*
 * Setup takes the current local position as home and shifts the object by the offset. Update waits
 * out the delay, then shrinks the offset along the curve until Finish restores home, raises
 * OnComplete and destroys the component. Setup must come before the first Update, which would
 * otherwise snap to a zero home.
 */
using System.Numerics;

namespace Talvoro.Platform;

/// <summary>Moves its object from an offset back to its own local position along an ease curve, then removes itself.</summary>
public sealed class MoveFromAnimation : Behaviour
{
    private Vector3 home;
    private Vector3 offset;
    private float duration;
    private float delay;
    private float elapsed;
    private EasingType ease;
    private bool ignoreTimeScale;
    private bool finished;

    public event Action? OnComplete;

    public bool IsFinished => finished;

    internal void Setup(Vector3 offset, float duration, EasingType ease, float delay, bool ignoreTimeScale)
    {
        home = Transform.LocalPosition;
        this.offset = offset;
        this.duration = duration;
        this.ease = ease;
        this.delay = delay;
        this.ignoreTimeScale = ignoreTimeScale;
        elapsed = 0f;
        Transform.LocalPosition = home + offset;
        if (duration <= 0f && delay <= 0f) Finish();
    }

    protected override void Update()
    {
        if (finished) return;
        var dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // Time past the delay is dropped: with delay 0.05 and dt 0.03, two frames wait and the
        // third moves.
        if (delay > 0f) { delay -= dt; return; }
        elapsed += dt;
        var t = duration <= 0f ? 1f : elapsed / duration;
        Transform.LocalPosition = home + offset * (1f - Easing.Evaluate(ease, t));
        if (t >= 1f) Finish();
    }

    /// <summary>Jumps to the end: the object stands at its own position.</summary>
    public void Finish()
    {
        if (finished) return;
        // Set before OnComplete runs, so a handler calling Finish again returns at once.
        finished = true;
        Transform.LocalPosition = home;
        OnComplete?.Invoke();
        OnComplete = null;
        Destroy(this);
    }
}
