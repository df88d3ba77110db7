using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Talvoro.Utilities;

/// <summary>
/// The types the framework's general JSON readers and writers handle (remote values, <c>Cachable</c> records,
/// <c>ToJSON</c>): the framework's own and plain values, plus those an app adds with <see cref="Add"/>. The metadata
/// is made at build time, so a type nobody added is refused (NotSupportedException) instead of read by reflection.
/// </summary>
public static class FrameworkJson
{
    private static readonly Added added = new();

    /// <summary>Default settings.</summary>
    public static readonly JsonSerializerOptions Options = new() { TypeInfoResolver = added };

    /// <summary>Public fields count as members, as public properties do.</summary>
    public static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true, TypeInfoResolver = added };

    /// <summary>Makes the types of <paramref name="resolver"/> (an app's JsonSerializerContext) known to the readers and writers.</summary>
    public static void Add(IJsonTypeInfoResolver resolver) => added.Add(resolver);

    /// <summary>The metadata of <typeparamref name="T"/> under <paramref name="options"/>; NotSupportedException when it was not added.</summary>
    public static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    private sealed class Added : IJsonTypeInfoResolver
    {
        private volatile IJsonTypeInfoResolver[] resolvers = [FrameworkJsonContext.Default];

        public void Add(IJsonTypeInfoResolver resolver)
        {
            lock (this) resolvers = [resolver, .. resolvers];
        }

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in resolvers)
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }
}

[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
[JsonSerializable(typeof(Cache.CacheFileData))]
internal sealed partial class FrameworkJsonContext : JsonSerializerContext { }
