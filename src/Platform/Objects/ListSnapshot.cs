using System.Buffers;

namespace Talvoro.Platform;

/// <summary>
/// A copy of a list to go through while the list may change under it (a child reparented, a component added by
/// a wake-up), in an array lent by a pool of its own: objects are enabled and disabled all through a run, and a fresh
/// copy each time would be garbage. Dispose gives the array back. Event lists that call their listeners use it too.
/// </summary>
/// <remarks>Not the shared pool: that one lets its arrays go when memory is collected, so which step paid for a new
/// one would depend on the collector. Arrays kept here stay, and each size is paid for once.</remarks>
public readonly struct ListSnapshot<T> : IDisposable
{
    private static readonly ArrayPool<T> pool = Warm(ArrayPool<T>.Create());

    // Snapshots nest (a tree woken or destroyed level by level): two arrays of each usual size are there from the
    // first use, so a big piece switched on for the first time in a run borrows rather than makes one.
    private static ArrayPool<T> Warm(ArrayPool<T> p)
    {
        for (var size = 16; size <= 512; size *= 2)
        {
            var a = p.Rent(size);
            var b = p.Rent(size);
            p.Return(a);
            p.Return(b);
        }
        return p;
    }
    private readonly T[] items;

    public int Count { get; }

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : pool.Rent(Count);
        list.CopyTo(items);
    }

    public T this[int index] => items[index];

    public void Dispose()
    {
        if (items.Length == 0) return;
        Array.Clear(items, 0, Count);
        pool.Return(items);
    }
}
