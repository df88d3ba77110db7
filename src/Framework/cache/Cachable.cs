using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Cache;

/// <summary>
/// A base for objects kept as one JSON entry of a cache namespace. A derived class is made known to
/// <see cref="FrameworkJson"/> by a JsonSerializerContext with IncludeFields (public fields count as members, as
/// public properties do; constants and static members are no part of the record).
/// </summary>
public class Cachable : ICachable
{
    private static JsonSerializerOptions JsonOptions => FrameworkJson.WithFields;

    protected CacheManager? cacheManager;
    protected string cacheNamespace = "default";
    protected string cacheKey;
    protected double cacheTime = -1;
    protected CacheContentType contentType = CacheContentType.Text;
    protected bool useCryprography = true;
    protected bool canSaveInCache;

    public Cachable() { cacheKey = GetType().Name; }
    public Cachable(string key) { cacheKey = key; }
    public Cachable(double cacheTime) : this() { this.cacheTime = cacheTime; }
    public Cachable(string key, double cacheTime) { cacheKey = key; this.cacheTime = cacheTime; }
    public Cachable(string key, double cacheTime, string cacheNamespace) : this(key, cacheTime) { this.cacheNamespace = cacheNamespace; }
    public Cachable(string key, double cacheTime, string cacheNamespace, bool useCryprography) : this(key, cacheTime, cacheNamespace)
    {
        this.useCryprography = useCryprography;
    }

    public virtual double CacheTime { get => cacheTime; set => cacheTime = value; }
    public virtual string CacheKey { get => cacheKey; set => cacheKey = value; }
    public virtual CacheContentType ContentType { get => contentType; set => contentType = value; }

    public virtual string Serialize() => JsonSerialize(this);

    public virtual string JsonSerialize(object obj) => JsonSerializer.Serialize(obj, JsonOptions.GetTypeInfo(obj.GetType()));

    public virtual bool Deserialize(string? serializedData) => JsonDeserialize(serializedData, this);

    /// <summary>
    /// Fills the existing <paramref name="target"/> from the JSON text: each member named in the text is set, the
    /// others keep their values.
    /// </summary>
    public bool JsonDeserialize(string? jsonData, object? target)
    {
        if (jsonData == null || target == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return false;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the text is a JSON " + root.ValueKind + ", not an object");
            var info = JsonOptions.GetTypeInfo(target.GetType());
            // Read every member first, so a bad one leaves the object as it was.
            var values = new List<(JsonPropertyInfo member, object? value)>();
            foreach (var entry in root.EnumerateObject())
                if (FindMember(info, entry.Name) is { } member)
                    values.Add((member, entry.Value.Deserialize(JsonOptions.GetTypeInfo(member.PropertyType))));
            foreach (var (member, value) in values) member.Set!(target, value);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Cachable - JsonDeserialize() " + GetType().Name + ": " + e.Message, e);
            return false;
        }
    }

    // A writable member of that JSON name (its [JsonPropertyName], else its own); ignored ones are none.
    private static JsonPropertyInfo? FindMember(JsonTypeInfo info, string name)
    {
        JsonPropertyInfo? found = null;
        foreach (var p in info.Properties)
            if (p.Set != null && p.Name == name) found = p;
        return found;
    }

    public void SetCacheManager(CacheManager manager) => cacheManager = manager;

    public CacheManager GetCacheManager() => cacheManager ??= CacheManager.GetCache(cacheNamespace, useCryprography);

    public virtual void ClearCache()
    {
        canSaveInCache = false;
        GetCacheManager().ClearData(CacheKey);
    }

    public virtual void SetCacheExpiration(double seconds) => GetCacheManager().SetDataExpiration(CacheKey, seconds);

    public virtual bool IsCacheValid() => GetCacheManager().IsCacheValid(CacheKey);

    public virtual bool LoadFromCache(CacheGetMode mode = CacheGetMode.Default)
    {
        if (!Deserialize(GetCacheManager().GetData(CacheKey, mode))) return false;
        canSaveInCache = true;
        return true;
    }

    /// <summary>Stores the object; one that was never loaded does not overwrite the stored one unless forced.</summary>
    public virtual void SaveInCache(bool force = false)
    {
        if (string.IsNullOrEmpty(CacheKey) || !(canSaveInCache || force)) return;
        GetCacheManager().SetData(this);
        canSaveInCache = true;
    }
}
