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

    private float y;
    private float x;
    private float yVelocity;
    private float xVelocity;
    private bool placed;

    protected override void LateUpdate()
    {
        if (Target == null || !Target.IsAlive) return;
        var p = Target.Transform.Position;
        var dt = Time.DeltaTime;
        if (!placed)
        {
            y = p.Y; x = p.X * LateralFollow; placed = true;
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
        var z = Target.IsDead ? Transform.Position.Z - Offset.Z : p.Z;
        Transform.Position = new Vector3(x, y, z) + Offset;
        Transform.Rotation = MathUtil.Euler(PitchDegrees, 0f, 0f);
    }
}
