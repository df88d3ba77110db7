/*
 * Animates an object's local scale in a routine and can remove itself afterwards. ScaleTo adds the
 * component and fills its fields, Start launches the animation, and a later enable replays it.
 * Every ending goes through Cancel, which puts the object at its target scale.
 */
using System.Collections;
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>An eased scale animation from <see cref="BeginScale"/> to <see cref="TargetScale"/>.</summary>
public sealed class Scale : Behaviour
{
    public Vector3 BeginScale = Vector3.Zero;
    public Vector3 TargetScale = Vector3.One;
    public bool local = true;
    public float Duration = 0.5f;
    public float Delay;
    public EasingType easeType = EasingType.Linear;
    public bool DestroyOnComplete = true;
    public bool isStarted;

    public event Action? OnScaleComplete;

    private Routine? routine;

    public bool IsRunning => routine is { IsRunning: true };

    protected override void Start()
    {
        isStarted = true;
        StartScale(Delay);
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start and is skipped, which leaves ScaleTo time to set the
        // fields after AddComponent.
        if (isStarted) StartScale(Delay);
    }

    public void StartScale(float delay)
    {
        Cancel();
        // Cancel may just have destroyed this component, if an animation was running and
        // DestroyOnComplete is set.
        if (!IsAlive) return;
        Transform.LocalScale = BeginScale;
        routine = StartRoutine(Animate(delay, Easing.Get(easeType)));
    }

    private IEnumerator Animate(float delay, Func<float, float> curve)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var progress = 0f;
        while (true)
        {
            // With a Duration of 0.5 and frames of 0.125 s, progress grows by 0.25 and ends on the
            // fourth step. A Duration of zero or less ends on the first. The last step may pass 1,
            // and Cancel then sets the exact target.
            progress += Duration > 0f ? Time.DeltaTime / Duration : 1f;
            Transform.LocalScale = BeginScale + (TargetScale - BeginScale) * curve(progress);
            if (progress >= 1f) break;
            yield return null;
        }
        OnScaleComplete?.Invoke();
        Cancel();
    }

    public void Cancel()
    {
        // With no routine there is nothing to snap or destroy. Otherwise the object jumps to
        // TargetScale, even in mid-animation, and OnScaleComplete is not raised from here.
        if (routine == null) return;
        var r = routine;
        routine = null;
        StopRoutine(r);
        Transform.LocalScale = TargetScale;
        if (DestroyOnComplete) Destroy(this);
    }

    public static void Cancel(GameObject? target) => target?.GetComponent<Scale>()?.Cancel();

    public static Scale? ScaleTo(GameObject? target, Vector3 scale, float duration, EasingType easeType = EasingType.Linear,
        bool isLocal = true, float delay = 0f, bool destroyOnComplete = true)
    {
        if (target == null) return null;
        // An earlier Scale on the target is not stopped here, so callers such as Tooltip call
        // Cancel first.
        var s = target.AddComponent<Scale>();
        s.BeginScale = target.Transform.LocalScale;
        s.TargetScale = scale;
        s.Duration = duration;
        s.easeType = easeType;
        s.local = isLocal;
        s.Delay = delay;
        s.DestroyOnComplete = destroyOnComplete;
        return s;
    }
}
