/*
 * Clones a game object tree in three passes inside one lifecycle batch. CopyTree builds inactive
 * copies and records each source beside its copy in a map; Repoint then walks the fields of the
 * copied components and lets Map replace what they hold; ActivateTree finally restores the active
 * flags. The order matters, since a field may point anywhere in the tree and can only be
 * translated once the tree is fully mapped. Field lists found by reflection are cached per type
 * and shared between calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Talvoro.Platform;

/// <summary>
/// Deep copy of an object tree with its components. Fields that point at objects or components inside
/// the copied tree are re-pointed at their copies; lists and arrays are copied; events are not carried over.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> plans = new();

    public static GameObject Copy(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Copy(template, parent, position, rotation, out _);

    public static GameObject Copy(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation, out Dictionary<object, object> map)
    {
        if (template.destroyed) throw new InvalidOperationException("cannot copy a destroyed object: " + template.Name);
        var engine = Engine.Require();
        // Keys compare by identity, so two distinct objects whose Equals agree still get separate
        // copies.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        engine.Lifecycle.BeginBatch();
        try
        {
            var root = CopyTree(template, parent, map, engine, isRoot: true);
            // Loops over a snapshot, because CopyValueObject adds entries to the map while fields
            // are being mapped. Transforms are left out: their parent and child links were made
            // while the tree was built.
            foreach (var pair in map.ToArray())
                if (pair.Value is Component copy && copy is not Transform) Repoint(copy, map);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            // The copied local values are relative to the template's parent, so a copy given
            // neither parent nor position takes the template's world placement. Otherwise a
            // template at local 1 under a parent at 10 would land at 1, not 11.
            if (parent == null && !position.HasValue)
            {
                root.Transform.Position = template.Transform.Position;
                root.Transform.Rotation = template.Transform.Rotation;
            }
            ActivateTree(root, template);
            return root;
        }
        finally { engine.Lifecycle.EndBatch(); }
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map, Engine engine, bool isRoot)
    {
        // Copies start inactive so that nothing wakes before every field is re-pointed.
        var copy = new GameObject(source.Name, parent);
        copy.SetActive(false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = c.ShallowCopy();
            // The shallow copy still carries the source's own state, so it is cleared before
            // attaching; a Collider, for one, drops its cells and onMoved here.
            cc.ResetAfterCopy();
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        // Children are copied in order with none left out, because ActivateTree pairs copy and
        // source by index.
        foreach (var child in source.Transform.children) CopyTree(child.GameObject, copy.Transform, map, engine, false);
        return copy;
    }

    private static void ActivateTree(GameObject copy, GameObject source)
    {
        // Children first keep their own flags; the root takes the source's flag last, which wakes the tree once.
        var sources = new Stack<(GameObject c, GameObject s)>();
        for (var i = 0; i < copy.Transform.children.Count; i++)
            sources.Push((copy.Transform.children[i].GameObject, source.Transform.children[i].GameObject));
        while (sources.Count > 0)
        {
            var (c, s) = sources.Pop();
            for (var i = 0; i < c.Transform.children.Count; i++)
                sources.Push((c.Transform.children[i].GameObject, s.Transform.children[i].GameObject));
            if (s.ActiveSelf) c.SetActive(true);
        }
        if (source.ActiveSelf) copy.SetActive(true);
    }

    private static void Repoint(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Plan(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            f.SetValue(copy, Map(value, f.FieldType, map));
        }
    }

    /// <summary>
    /// Objects and components outside the copied tree are not in the map and keep their reference.
    /// New containers are not recorded in the map either, so two fields sharing one list end up
    /// with a list each.
    /// </summary>
    private static object? Map(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Delegate:
                return null;  // listeners belong to the original
            case GameObject or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                var et = array.GetType().GetElementType()!;
                // Clone copies only the references, so elements are mapped one by one. A reference
                // held inside a struct element is not followed and still points at the source's
                // object.
                if (!et.IsValueType && et != typeof(string))
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var v = copy.GetValue(i);
                        if (v != null) copy.SetValue(Map(v, et, map), i);
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var et = value.GetType().GetGenericArguments()[0];
                foreach (var v in list) copy.Add(v != null && !et.IsValueType && et != typeof(string) ? Map(v, et, map) : v);
                return copy;
            }
            default:
                if (CopySet(value, map) is { } set) return set;
                return IsCopiedByValue(value.GetType()) ? CopyValueObject(value, map) : value;
        }
    }

    private static object? MapItem(object? v, Dictionary<object, object> map) =>
        v == null || v.GetType().IsValueType || v is string ? v : Map(v, typeof(object), map);

    /// <summary>Dictionaries, sets, queues and stacks belong to their component like lists do: the copy gets its own.</summary>
    private static object? CopySet(object value, Dictionary<object, object> map)
    {
        var t = value.GetType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(Dictionary<,>))
        {
            // Keeping the comparer keeps lookups alike. Keys are mapped too, so an entry keyed by
            // a component in the tree is found under that component's copy.
            var copy = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(value))!;
            foreach (DictionaryEntry e in (IDictionary)value) copy[MapItem(e.Key, map)!] = MapItem(e.Value, map);
            return copy;
        }
        string add;
        IEnumerable items = (IEnumerable)value;
        object copied;
        // A stack enumerates from the top: 1, 2, 3 pushed in turn come out as 3, 2, 1. Its items
        // are reversed before pushing, or 1 would end up on top.
        if (def == typeof(HashSet<>)) { copied = Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(value))!; add = "Add"; }
        else if (def == typeof(Queue<>)) { copied = Activator.CreateInstance(t)!; add = "Enqueue"; }
        else if (def == typeof(Stack<>)) { copied = Activator.CreateInstance(t)!; add = "Push"; items = items.Cast<object?>().Reverse().ToList(); }
        else return null;
        var method = t.GetMethod(add)!;
        foreach (var v in items) method.Invoke(copied, [MapItem(v, map)]);
        return copied;
    }

    private static readonly System.Reflection.MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Plain [Serializable] classes (effect settings and the like) belong to their component: copied, not shared.</summary>
    private static bool IsCopiedByValue(Type t) =>
        t.IsClass && Attribute.IsDefined(t, typeof(SerializableAttribute)) && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && !typeof(Delegate).IsAssignableFrom(t);

    private static object CopyValueObject(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var copy = memberwiseClone.Invoke(value, null)!;
        // Recorded before its fields are walked, so an object that refers back to itself ends the
        // recursion at the lookup above, and fields sharing one settings object share one copy.
        map[value] = copy;
        // Climbs the base types because GetFields on a derived type leaves out private fields
        // declared further up.
        for (var t = copy.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsInitOnly) continue;
                var v = f.GetValue(copy);
                if (v != null) f.SetValue(copy, Map(v, f.FieldType, map));
            }
        return copy;
    }

    private static bool IsReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface;

    private static FieldInfo[] Plan(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            // Stops at Component and Behaviour, so the fields they declare themselves are not
            // remapped.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string)) continue;
                    // Reflection can write readonly instance fields, so those that hold delegates,
                    // collections or possible object references are still replaced; without this a
                    // readonly list would stay shared between source and copy. Other readonly
                    // fields do stay shared.
                    if (f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(ft) && !IsCollection(ft) && !IsReference(ft)) continue;
                    fields.Add(f);
                }
            plan = fields.ToArray();
            plans[type] = plan;
            return plan;
        }
    }

    /// <summary>
    /// Keep in step with the kinds Map and CopySet copy: one added only there would stay shared
    /// when held in a readonly field.
    /// </summary>
    private static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() is var d &&
            (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>)));
}
