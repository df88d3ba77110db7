namespace Talvoro.Platform;

/// <summary>Queries of the current world's colliders.</summary>
public static class Physics
{
    /// <summary>The colliders whose boxes overlap <paramref name="box"/> (none outside a world).</summary>
    public static Collider[] OverlapBox(Bounds box, bool includeTriggers = true) =>
        Engine.Current is { } world ? world.Physics.OverlapBox(box, includeTriggers) : [];
}
