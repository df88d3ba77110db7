/*
 * Loads each listed assembly, runs its module constructor and scans its types by reflection for
 * two rules on what component copies carry. One test gathers the collection types found in the
 * fields of components and value objects, then asks CopiedCollections whether each is registered.
 * The other lets a value object pass only if it derives from FeedbackEffect or sits in a System
 * namespace.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>
/// What the ahead-of-time compiled game copies without building types at run time: every collection a component
/// (or the effect settings it holds) can carry is registered, and every value object keeps its fields.
/// </summary>
public sealed class ShippedReflectionTests
{
    private static readonly string[] shipped =
        ["Talvoro.Platform", "Talvoro.Platform.Desktop", "Talvoro.Framework", "Quorrin.Simulation", "Quorrin", "Quorrin.Online", "Quorrin.Desktop"];

    private static IEnumerable<Assembly> Shipped()
    {
        // The entry points pull every shipped assembly in; each registers its collections when it loads.
        _ = typeof(DesktopHost);
        _ = typeof(Quorrin.Desktop.StartMode);
        foreach (var name in shipped)
        {
            var a = Assembly.Load(name);
            // Loading alone need not run a module's initializer, so it is forced here, before
            // IsRegistered is asked; a second run does nothing.
            RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle);
            yield return a;
        }
    }

    private static bool IsValueObject(Type t) =>
        t.IsClass && Attribute.IsDefined(t, typeof(SerializableAttribute)) && !typeof(Delegate).IsAssignableFrom(t) &&
        !Attribute.IsDefined(t, typeof(CompilerGeneratedAttribute));

    /// <summary>
    /// Unwraps arrays and descends into type arguments: where lists count as collections, a
    /// List&lt;List&lt;int&gt;[]&gt; field records both itself and List&lt;int&gt;.
    /// </summary>
    private static void Collections(Type t, Type holder, Dictionary<Type, Type> found)
    {
        if (t.IsArray) { Collections(t.GetElementType()!, holder, found); return; }
        if (!CopiedCollections.IsCollection(t) || t.ContainsGenericParameters) return;
        // The first holder is kept for the failure message, and a type already found is not walked
        // again.
        if (!found.TryAdd(t, holder)) return;
        foreach (var a in t.GetGenericArguments()) Collections(a, holder, found);
    }

    [Fact]
    public void Every_collection_a_component_holds_is_registered_for_copies()
    {
        var found = new Dictionary<Type, Type>();
        foreach (var type in Shipped().SelectMany(a => a.GetTypes()))
        {
            if (!typeof(Component).IsAssignableFrom(type) && !IsValueObject(type)) continue;
            // Fields of a shipped base class are read on that class's own turn.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Collections(f.FieldType, type, found);
        }
        // With nothing found, the check below would pass without testing anything.
        Assert.NotEmpty(found);
        var missing = found.Where(p => !CopiedCollections.IsRegistered(p.Key))
            .Select(p => p.Key + " (in " + p.Value.FullName + ")").OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "not registered with CopiedCollections:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_value_object_copied_with_a_component_is_an_effect_that_keeps_its_fields()
    {
        // A type without a namespace is still checked.
        var plain = Shipped().SelectMany(a => a.GetTypes())
            .Where(t => IsValueObject(t) && !typeof(FeedbackEffect).IsAssignableFrom(t) && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
            .Select(t => t.FullName).ToList();
        Assert.True(plain.Count == 0, "[Serializable] classes other than effects: " + string.Join(", ", plain));
    }
}
