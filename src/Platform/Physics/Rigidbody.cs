/*
 * Turns pushes queued through AddForce into velocity and movement. While enabled, a body is listed
 * in PhysicsWorld, whose Step calls Integrate. That consumes the queued pushes, adds gravity and
 * drag, and lets Sweep shorten the move one axis at a time before the transform changes.
 */
using System.Numerics;

namespace Talvoro.Platform;

/// <summary>A body that takes forces, falls under gravity and stops on solid colliders (its own collider's box).</summary>
public class Rigidbody : Behaviour
{
    public static Vector3 Gravity = new(0, -9.81f, 0);

    public float Mass = 1f;
    public float Drag;
    public bool UseGravity = true;
    public bool IsKinematic;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;   // degrees per second, for looks only

    /// <summary>
    /// Holds an acceleration, as AddForce has already divided by mass. With mass 2 and dt 0.02, a
    /// Force of 10 adds 5 x 0.02 = 0.1 to the velocity, while an Impulse of 10 adds 5 at once.
    /// </summary>
    private Vector3 pendingForce;
    private Vector3 pendingVelocityChange;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force / MathF.Max(Mass, 1e-4f); break;
            case ForceMode.Acceleration: pendingForce += force; break;
            case ForceMode.Impulse: pendingVelocityChange += force / MathF.Max(Mass, 1e-4f); break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
    }

    protected override void OnEnable() => Engine.Require().Physics.AddBody(this);
    protected override void OnDisable() => Engine.Current?.Physics.RemoveBody(this);

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        pendingForce = Vector3.Zero; pendingVelocityChange = Vector3.Zero;
    }

    internal void Integrate(PhysicsWorld world, float dt)
    {
        // Pushes are dropped here, not saved, so none burst out when the body stops being
        // kinematic.
        if (IsKinematic || dt <= 0) { pendingForce = Vector3.Zero; pendingVelocityChange = Vector3.Zero; return; }
        var accel = pendingForce + (UseGravity ? Gravity : Vector3.Zero);
        Velocity += accel * dt + pendingVelocityChange;
        pendingForce = Vector3.Zero; pendingVelocityChange = Vector3.Zero;
        // Clamped so strong drag stops the body instead of reversing it: Drag 60 at dt 0.02 gives
        // -0.2, raised to 0.
        if (Drag > 0) Velocity *= MathF.Max(0f, 1f - Drag * dt);
        var d = Velocity * dt;
        var col = GetComponent<Collider>();
        if (col != null && !col.IsTrigger && col.IsActiveAndEnabled)
        {
            var box = col.WorldBounds;
            // Each sweep starts from the box as moved by the one before, so sideways moves are
            // tested at the landed height.
            var dy = world.Sweep(col, box, 1, d.Y); box = box.Translated(new Vector3(0, dy, 0));
            var dx = world.Sweep(col, box, 0, d.X); box = box.Translated(new Vector3(dx, 0, 0));
            var dz = world.Sweep(col, box, 2, d.Z);
            // Sweep returns d itself when nothing blocks, so exact comparison detects a hit.
            // Vertical contact also takes 20% off sideways speed and spin per step.
            if (dy != d.Y) { Velocity.Y = 0; Velocity.X *= 0.8f; Velocity.Z *= 0.8f; AngularVelocity *= 0.8f; }
            if (dx != d.X) Velocity.X = 0;
            if (dz != d.Z) Velocity.Z = 0;
            d = new Vector3(dx, dy, dz);
        }
        Transform.Position += d;
        if (AngularVelocity != Vector3.Zero) Transform.Rotate(AngularVelocity * dt, worldSpace: true);
    }
}
