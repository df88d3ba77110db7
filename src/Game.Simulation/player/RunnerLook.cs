using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The runner's character, on its own object between the runner and the rolling body: a stretch while it rises
/// and falls, eyes that blink, and a streak behind it while it is sped up. Visual only: it scales and moves a
/// drawn child, never the runner's object or its collider.
/// </summary>
public sealed class RunnerLook : Behaviour
{
    public PlayerMovement? Runner;
    /// <summary>The eye groups (one per face round the roll axis): only the one on the face turned most towards the
    /// camera shows, squeezed flat for a blink.</summary>
    public Transform[] Eyes = Array.Empty<Transform>();
    public TrailEmitter? Trail;
    public float MaxStretch = 0.2f;
    public float BlinkEvery = 3.2f;
    public float BlinkLength = 0.13f;

    private float stretch;
    private float blinkClock;

    /// <summary>The vertical stretch now shown (1: none).</summary>
    public float StretchY => 1f + stretch;

    protected override void LateUpdate()
    {
        var r = Runner;
        if (r == null) return;
        var dt = Time.DeltaTime;
        var target = 0f;
        if (!r.IsDead && !r.IsGrounded())
        {
            var vy = r.MoveDirection.Y;
            target = vy > 0f ? MaxStretch * MathF.Min(vy / MathF.Max(r.JumpForce, 0.01f), 1f)
                             : MaxStretch * 0.6f * MathF.Min(-vy / MathF.Max(-r.MinVelocityY, 0.01f), 1f);
        }
        stretch += (target - stretch) * MathF.Min(1f, dt * 18f);
        var sy = 1f + stretch;
        var sxz = 1f / MathF.Sqrt(sy);
        Transform.LocalScale = new Vector3(sxz, sy, sxz);
        // Grows from the bottom, so the runner never sinks into the cube below.
        Transform.LocalPosition = new Vector3(0f, (sy - 1f) * RunnerFactory.Size * 0.5f, 0f);

        blinkClock += dt;
        if (blinkClock > BlinkEvery + BlinkLength) blinkClock = 0f;
        var eyeY = blinkClock > BlinkEvery ? 0.15f : 1f;
        var shown = -1;
        var best = float.MaxValue;
        for (var i = 0; i < Eyes.Length; i++)
        {
            // Each group sits on its face's -z side: the face looks at the camera when that side points back.
            var facing = Vector3.Transform(-Vector3.UnitZ, Eyes[i].Parent!.Rotation).Z;
            if (facing < best) { best = facing; shown = i; }
        }
        for (var i = 0; i < Eyes.Length; i++) Eyes[i].LocalScale = i == shown ? new Vector3(1f, eyeY, 1f) : Vector3.Zero;

        if (Trail != null) Trail.Emitting = !r.IsDead && r.IsActive && r.MoveSpeedModifier > 1.001f;
    }
}
