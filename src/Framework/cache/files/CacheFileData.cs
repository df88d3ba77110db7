using System.Text.Json;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Cache;

/// <summary>The index record of a downloaded file: its address, kind and content (the text itself, or the image file's path).</summary>
public sealed class CacheFileData
{
    public string? Url { get; set; }
    public CacheContentType ContentType { get; set; }
    public string? Content { get; set; }

    public CacheFileData() { }

    public CacheFileData(string? url, CacheContentType contentType, string? content)
    {
        Url = url;
        ContentType = contentType;
        Content = content;
    }

    public string ToJson() => JsonSerializer.Serialize(this, FrameworkJsonContext.Default.CacheFileData);

    /// <summary>The record, or null (logged) when the text is not one.</summary>
    public static CacheFileData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize(json, FrameworkJsonContext.Default.CacheFileData); }
        catch (JsonException e)
        {
            FileManager.LogWarning("CacheFileData is not valid: " + e.Message);
            return null;
        }
    }
}
