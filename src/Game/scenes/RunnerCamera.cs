using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Follows the runner from behind and above; smooths height so jumps do not shake the view.</summary>
public sealed class RunnerCamera : Behaviour
{
    public PlayerMovement? Target;
    public Vector3 Offset = new(0f, 3.9f, -5.4f);
    public float PitchDegrees = 27f;
    public float LateralFollow = 0.65f;
    public float HeightSmoothTime = 0.28f;
    /// <summary>How far the runner may rise above the followed height in the air before the view rises with it:
    /// above a normal jump's top (about 2), below a jumper's throw (about 4), which would leave the picture.</summary>
    public float AirHeadroom = 2.1f;

    /// <summary>On a death the view shakes briefly and tilts down towards the runner, so a fall into a hole reads as one
    /// (not with calm motion).</summary>
    public float DeathShakeSeconds = 0.4f;
    public float DeathShakeAmplitude = 0.16f;
    public float DeathMaxPitchDegrees = 55f;

    private float y;
    private float x;
    private float z;
    private float yVelocity;
    private float xVelocity;
    private float pitch;
    private float pitchVelocity;
    private float shakeLeft;
    private bool wasDead;
    private bool placed;

    protected override void LateUpdate()
    {
        if (Target == null || !Target.IsAlive) return;
        var p = Target.Transform.Position;
        var dt = Time.DeltaTime;
        if (!placed)
        {
            y = p.Y; x = p.X * LateralFollow; pitch = PitchDegrees; placed = true;
        }
        else if (!Target.IsDead)
        {
            // Follow height changes of the track, not the arc of each jump or a fall to death.
            var floorY = Target.IsGrounded() ? p.Y
                : p.Y - y > AirHeadroom ? p.Y - AirHeadroom
                : MathF.Max(MathF.Min(y, p.Y), y - 4f);
            y = MathUtil.SmoothDamp(y, floorY, ref yVelocity, HeightSmoothTime, dt);
            x = MathUtil.SmoothDamp(x, p.X * LateralFollow, ref xVelocity, 0.15f, dt);
        }
        if (Target.IsDead && !wasDead) shakeLeft = DeathShakeSeconds;
        wasDead = Target.IsDead;
        if (!Target.IsDead) z = p.Z;

        var eye = new Vector3(x, y, z) + Offset;
        var pitchTarget = PitchDegrees;
        if (Target.IsDead && !ReducedMotion.On)
        {
            var down = MathF.Atan2(eye.Y - p.Y, MathF.Max(p.Z - eye.Z, 0.5f)) * 180f / MathF.PI;
            pitchTarget = Math.Clamp(down, PitchDegrees, DeathMaxPitchDegrees);
        }
        pitch = MathUtil.SmoothDamp(pitch, pitchTarget, ref pitchVelocity, 0.25f, dt);

        if (shakeLeft > 0f && ReducedMotion.On) shakeLeft = 0f;
        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(shakeLeft - dt, 0f);
            var a = DeathShakeAmplitude * shakeLeft / DeathShakeSeconds;
            var t = Time.GameTime;
            eye += new Vector3(MathF.Sin(t * 71f) * a, MathF.Sin(t * 53f + 1f) * a, 0f);
        }
        Transform.Position = eye;
        Transform.Rotation = MathUtil.Euler(pitch, 0f, 0f);
    }
}
