namespace Talvoro.Platform;

/// <summary>Queries of the current world's colliders.</summary>
public static class Physics
{
    /// <summary>The colliders whose boxes overlap <paramref name="box"/> (none outside a world).</summary>
    public static Collider[] OverlapBox(Bounds box, bool includeTriggers = true) =>
        Engine.Current is { } world ? world.Physics.OverlapBox(box, includeTriggers) : [];

    /// <summary>Room in the current world's grid for <paramref name="cells"/> more filled cells than it ever had (see the world's <c>ReserveCells</c>).</summary>
    public static void ReserveCells(int cells) => Engine.Current?.Physics.ReserveCells(cells);

    /// <summary>The colliders overlapping <paramref name="box"/> into <paramref name="results"/> (emptied first), for what asks every step.</summary>
    public static void OverlapBox(Bounds box, List<Collider> results, bool includeTriggers = true)
    {
        if (Engine.Current is { } world) world.Physics.OverlapBox(box, results, includeTriggers);
        else results.Clear();
    }
}
