namespace Talvoro.Cache;

/// <summary>An object that stores itself as one cache entry.</summary>
public interface ICachable
{
    double CacheTime { get; set; }
    string CacheKey { get; set; }
    CacheContentType ContentType { get; set; }
    string Serialize();
    bool Deserialize(string? text);
}
