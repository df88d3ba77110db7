using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are cached and
/// recomputed lazily; a change marks the whole subtree, so colliders below it are re-filed once.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    /// <summary>The filed colliders on this object, linked through the colliders: a move marks them for re-filing without a delegate list to grow.</summary>
    internal Collider? filedColliders;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Makes room for this many children, so a parent that is known to fill up later never grows its list in play.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            // UI rects scale with their objects; position and rotation play no part in them.
            if (localScale != value) Ui.UiLayout.Invalidate();
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            var inv = Quaternion.Inverse(parent.Rotation);
            var local = Vector3.Transform(value - parent.Position, inv);
            var s = parent.LossyScale;
            LocalPosition = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(LocalRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Rotates by Euler angles in degrees, in local space (the default) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(localRotation * q);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(v.X, worldScale.X), Div(v.Y, worldScale.Y), Div(v.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    /// <summary>The world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    /// <summary>Re-parents, keeping the world placement unless <paramref name="worldPositionStays"/> is false.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 pos = default, scale = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        GameObject.AfterReparent();
        Ui.UiLayout.Invalidate();
        if (worldPositionStays)
        {
            // The world size stays too (as far as a scale per axis can say it under a rotated parent).
            if (newParent != null)
            {
                var ps = newParent.LossyScale;
                scale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            if (scale != localScale) LocalScale = scale;
            Position = pos; Rotation = rot;
        }
        MarkDirty();
    }

    public int GetSiblingIndex() => parent == null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent == null) { GameObject.Scene?.MoveRootToEnd(GameObject); return; }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.GameObject.Name == childName) return c;
        return null;
    }

    internal void InitParent(Transform? p)
    {
        parent = p;
        p?.children.Add(this);
        Ui.UiLayout.Invalidate();
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Ui.UiLayout.Invalidate();
        MarkDirty();
    }

    // The world placement at the start of the current simulation step, for drawing between two steps.
    private bool movedSinceCapture = true;
    private bool stepCaptured;
    private Vector3 stepPosition;
    private Quaternion stepRotation = Quaternion.Identity;
    private Vector3 stepScale = Vector3.One;

    /// <summary>Keeps the world placement as the previous step's (only transforms that moved pay for it).</summary>
    internal void CaptureStep()
    {
        if (!movedSinceCapture) return;
        Refresh();
        stepPosition = worldPosition; stepRotation = worldRotation; stepScale = worldScale;
        movedSinceCapture = false;
        stepCaptured = true;
    }

    /// <summary>Whether the placement changed since the start of the last simulation step (a new object counts as moved
    /// until its first step): what the renderer keeps out of what it draws once and reuses.</summary>
    internal bool MovedLastStep => movedSinceCapture;

    /// <summary>Farther than this in one step is a jump (a respawn, a pooled block laid again): drawn where it is, not swept.</summary>
    public static float TeleportDistance { get; set; } = 2f;

    /// <summary>
    /// The world placement <paramref name="alpha"/> of the way from the start of the last simulation step to now
    /// (1 = now). A transform that did not move in the last step is drawn where it is.
    /// </summary>
    public void GetInterpolated(float alpha, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Refresh();
        if (!movedSinceCapture || !stepCaptured || alpha >= 1f || Vector3.DistanceSquared(stepPosition, worldPosition) > TeleportDistance * TeleportDistance)
        {
            position = worldPosition; rotation = worldRotation; scale = worldScale;
            return;
        }
        position = Vector3.Lerp(stepPosition, worldPosition, alpha);
        rotation = Quaternion.Slerp(stepRotation, worldRotation, alpha);
        scale = Vector3.Lerp(stepScale, worldScale, alpha);
    }

    public Matrix4x4 InterpolatedWorldMatrix(float alpha)
    {
        GetInterpolated(alpha, out var p, out var r, out var s);
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
    }

    private void MarkDirty()
    {
        worldDirty = true;
        movedSinceCapture = true;
        for (var c = filedColliders; c != null; c = c.nextFiled) c.world!.MarkMoved(c);
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            var pr = parent.Rotation;
            var ps = parent.LossyScale;
            worldRotation = pr * localRotation;
            worldScale = ps * localScale;
            worldPosition = parent.Position + Vector3.Transform(ps * localPosition, pr);
        }
        worldDirty = false;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
