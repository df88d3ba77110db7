namespace Talvoro.Platform;

/// <summary>
/// A value each world keeps its own of, made on first use in that world; outside any world there is one shared
/// value. The state behind a static-style API lives here, so worlds running on other threads never see it.
/// </summary>
public sealed class WorldLocal<T>
{
    private sealed class Cell { public T Value = default!; }

    private readonly int slot = Engine.NewSlot();
    private readonly Func<T>? make;
    private Cell? outside;

    /// <param name="make">Makes a world's first value; without it the value starts as the type's default.</param>
    public WorldLocal(Func<T>? make = null) { this.make = make; }

    public T Value
    {
        get => CellOf(Engine.Current).Value;
        set => CellOf(Engine.Current).Value = value;
    }

    /// <summary>The value of <paramref name="world"/>, for code that holds its world (the desktop host's thread).</summary>
    public T In(Engine world) => CellOf(world).Value;

    private Cell CellOf(Engine? world)
    {
        if (world == null) return outside ??= New();
        if (world.GetSlot(slot) is Cell c) return c;
        var made = New();
        world.SetSlot(slot, made);
        return made;
    }

    private Cell New() => new() { Value = make != null ? make() : default! };
}
