using System.Text.Json;

namespace Talvoro.Utilities;

public static class ObjectExtension
{
    /// <summary>The object as JSON; its type must be known to <see cref="FrameworkJson"/>.</summary>
    public static string ToJSON(this object? obj) => obj == null ? "null" : JsonSerializer.Serialize(obj, FrameworkJson.Options.GetTypeInfo(obj.GetType()));
}
