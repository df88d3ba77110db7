using System.Diagnostics.CodeAnalysis;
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
            f.SetValue(copy, Map(value, map));
        }
    }

    private static object? Map(object value, Dictionary<object, object> map)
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
                if (!et.IsValueType && et != typeof(string))
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var v = copy.GetValue(i);
                        if (v != null) copy.SetValue(Map(v, map), i);
                    }
                return copy;
            }
            default:
                // Lists, dictionaries, sets, queues and stacks belong to their component: the copy gets its own.
                if (CopiedCollections.Copy(value, v => MapItem(v, map)) is { } collection) return collection;
                return IsCopiedByValue(value.GetType()) ? CopyValueObject(value, map) : value;
        }
    }

    private static object? MapItem(object? v, Dictionary<object, object> map) =>
        v == null || v.GetType().IsValueType || v is string ? v : Map(v, map);

    private static readonly System.Reflection.MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Plain [Serializable] classes (effect settings and the like) belong to their component: copied, not shared.</summary>
    private static bool IsCopiedByValue(Type t) =>
        t.IsClass && Attribute.IsDefined(t, typeof(SerializableAttribute)) && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && !typeof(Delegate).IsAssignableFrom(t);

    private static object CopyValueObject(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var copy = memberwiseClone.Invoke(value, null)!;
        map[value] = copy;
        foreach (var f in ValuePlan(ValueObjectType(copy)))
        {
            var v = f.GetValue(copy);
            if (v != null) f.SetValue(copy, Map(v, map));
        }
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> valuePlans = new();

    // The fields of a value object that can point elsewhere, found once per type and kept: the runtime's faster
    // field access it builds for them stays with the kept fields instead of being thrown away and rebuilt.
    private static FieldInfo[] ValuePlan([DynamicallyAccessedMembers(Fields)] Type type)
    {
        lock (valuePlans)
        {
            if (valuePlans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = BaseOf(t))
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.IsInitOnly) fields.Add(f);
            plan = fields.ToArray();
            valuePlans[type] = plan;
            return plan;
        }
    }

    private const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    // The engine's and the game's [Serializable] classes are effect settings, which keep their fields (a test holds
    // every such class to that).
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Value objects are FeedbackEffect classes, annotated to keep their fields.")]
    [return: DynamicallyAccessedMembers(Fields)]
    private static Type ValueObjectType(object value) => value.GetType();

    // A component's or effect's base classes are components or effects too, which keep the same members.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "The base of an annotated class is annotated alike or is one of the engine's roots.")]
    [return: DynamicallyAccessedMembers(Fields)]
    private static Type? BaseOf([DynamicallyAccessedMembers(Fields)] Type t) => t.BaseType;

    private static bool IsReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface;

    private static FieldInfo[] Plan([DynamicallyAccessedMembers(Fields)] Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = BaseOf(t))
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string)) continue;
                    if (f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(ft) && !CopiedCollections.IsCollection(ft) && !ft.IsArray && !IsReference(ft)) continue;
                    fields.Add(f);
                }
            plan = fields.ToArray();
            plans[type] = plan;
            return plan;
        }
    }
}
