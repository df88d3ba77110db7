using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// A box-shaped collision volume, axis-aligned in world space (the track is made of unit cubes, so
/// rotations of colliders are ignored; scale is not). A trigger reports enter and exit instead of blocking.
/// </summary>
public class Collider : Behaviour
{
    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;

    // Physics bookkeeping.
    internal long[]? cells;
    internal int cellCount;
    internal Bounds filedBounds;
    internal bool dirty;
    // The world this collider is filed in (null while it is not) and the next filed collider of its transform.
    internal PhysicsWorld? world;
    internal Collider? nextFiled;
    internal int queryStamp;
    // What a moving collider touches, kept across disable and enable.
    internal HashSet<Collider>? contactSet;
    internal int moverOrder;

    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            var s = Vector3.Abs(t.LossyScale);
            return Bounds.FromCenterSize(t.TransformPoint(Center), Size * s);
        }
    }

    /// <summary>The body that moves this collider, if any: triggers are checked only for moving colliders.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        cells = null; cellCount = 0; dirty = false; world = null; nextFiled = null; contactSet = null; queryStamp = 0; moverOrder = 0;
    }

    protected override void OnEnable() => Engine.Require().Physics.Add(this);
    protected override void OnDisable() => Engine.Current?.Physics.Remove(this);
}
