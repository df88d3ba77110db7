using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// Moves its object by a displacement, stopping at solid colliders axis by axis (vertical first), so a
/// box sliding along a floor of separate cubes does not catch on their seams. Disabled, it moves nothing.
/// </summary>
public class CharacterController : Collider
{
    public CharacterController() { Size = new Vector3(0.9f, 1f, 0.9f); }

    public bool IsGrounded { get; private set; }
    public CollisionFlags Flags { get; private set; }
    public Vector3 Velocity { get; private set; }

    public CollisionFlags Move(Vector3 displacement)
    {
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        var physics = Engine.Require().Physics;
        var start = Transform.Position;
        var box = WorldBounds;
        var flags = CollisionFlags.None;
        var moved = Vector3.Zero;

        var dy = physics.Sweep(this, box, 1, displacement.Y);
        if (dy != displacement.Y) flags |= displacement.Y < 0 ? CollisionFlags.Below : CollisionFlags.Above;
        box = box.Translated(new Vector3(0, dy, 0)); moved.Y = dy;

        var dx = physics.Sweep(this, box, 0, displacement.X);
        if (dx != displacement.X) flags |= CollisionFlags.Sides;
        box = box.Translated(new Vector3(dx, 0, 0)); moved.X = dx;

        var dz = physics.Sweep(this, box, 2, displacement.Z);
        if (dz != displacement.Z) flags |= CollisionFlags.Sides;
        moved.Z = dz;

        Transform.Position = start + moved;
        Flags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var dt = Time.DeltaTime;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        return flags;
    }
}
