namespace Talvoro.Platform;

/// <summary>
/// The collection types that copies of a template get their own instance of (a component's lists, sets, queues,
/// stacks and dictionaries, also inside the effect settings it holds). Each one is registered with its element
/// types, so an ahead-of-time compiled build makes the copy without building generic types at run time; the items
/// go through the copier's mapping (objects of the copied tree become their copies).
/// </summary>
public static class CopiedCollections
{
    private static readonly Dictionary<Type, Func<object, Func<object?, object?>, object>> copiers = new();

    static CopiedCollections()
    {
        // What the engine's own components hold; each assembly with components registers its own.
        List<int>();
        List<string>();
        List<GameObject>();
        List<Transform>();
        List<Action>();
        List<AudioClip>();
        List<FeedbackEffect>();
        List<(FeedbackEffect, float, bool)>();
        List<Ui.Toggle>();
        List<Ui.RectTransform>();
        List<Collider>();
        List<MeshRenderer>();
        Set<Collider>();
        Dictionary<int, Ui.PointerEventData>();
        Dictionary<string, string>();
    }

    public static void List<T>() => Add<List<T>>(static (source, item) =>
    {
        var s = (List<T>)source;
        // The copy keeps the room the template's list was given: a list sized up front for play stays so in copies.
        var copy = new List<T>(s.Capacity);
        foreach (var v in s) copy.Add((T)item(v)!);
        return copy;
    });

    public static void Set<T>() => Add<HashSet<T>>(static (source, item) =>
    {
        var s = (HashSet<T>)source;
        var copy = new HashSet<T>(s.Comparer);
        foreach (var v in s) copy.Add((T)item(v)!);
        return copy;
    });

    public static void Queue<T>() => Add<Queue<T>>(static (source, item) =>
    {
        var copy = new Queue<T>();
        foreach (var v in (Queue<T>)source) copy.Enqueue((T)item(v)!);
        return copy;
    });

    public static void Stack<T>() => Add<Stack<T>>(static (source, item) =>
    {
        // A stack enumerates from the top: pushing in reverse keeps the order.
        var items = ((Stack<T>)source).ToArray();
        var copy = new Stack<T>(items.Length);
        for (var i = items.Length - 1; i >= 0; i--) copy.Push((T)item(items[i])!);
        return copy;
    });

    public static void Dictionary<TKey, TValue>() where TKey : notnull => Add<Dictionary<TKey, TValue>>(static (source, item) =>
    {
        var s = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(s.Count, s.Comparer);
        foreach (var (k, v) in s) copy[(TKey)item(k)!] = (TValue)item(v)!;
        return copy;
    });

    /// <summary>Whether <paramref name="type"/> is one of the collection kinds a copy gets its own instance of.</summary>
    public static bool IsCollection(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var d &&
        (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>));

    public static bool IsRegistered(Type type)
    {
        lock (copiers) return copiers.ContainsKey(type);
    }

    /// <summary>The copy of a registered collection; an unregistered one is a fault of the build, named here.</summary>
    internal static object? Copy(object value, Func<object?, object?> item)
    {
        var type = value.GetType();
        if (!IsCollection(type)) return null;
        Func<object, Func<object?, object?>, object>? copier;
        lock (copiers) copiers.TryGetValue(type, out copier);
        if (copier == null)
            throw new InvalidOperationException("a copy of a template holds a " + Describe(type) + " that is not registered with CopiedCollections");
        return copier(value, item);
    }

    private static string Describe(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">" : t.Name;

    private static void Add<TCollection>(Func<object, Func<object?, object?>, object> copier)
    {
        lock (copiers) copiers[typeof(TCollection)] = copier;
    }
}
