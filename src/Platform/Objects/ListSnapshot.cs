using System.Buffers;

namespace Talvoro.Platform;

/// <summary>
/// A copy of a list to go through while the list may change under it (a child reparented, a component added by
/// a wake-up), in an array lent by the shared pool: objects are enabled and disabled all through a run, and a fresh
/// copy each time would be garbage. Dispose gives the array back. Event lists that call their listeners use it too.
/// </summary>
public readonly struct ListSnapshot<T> : IDisposable
{
    private readonly T[] items;

    public int Count { get; }

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public T this[int index] => items[index];

    public void Dispose()
    {
        if (items.Length == 0) return;
        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
    }
}
