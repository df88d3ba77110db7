namespace Talvoro.Platform;

/// <summary>A box collider; <see cref="Collider.Size"/> and <see cref="Collider.Center"/> are in local units.</summary>
public class BoxCollider : Collider { }
