/*
 * Serializes by runtime type, so a derived object's own public properties are kept.
 */
using System.Text.Json;

namespace Talvoro.Utilities;

public static class ObjectExtension
{
    public static string ToJSON(this object? obj) => obj == null ? "null" : JsonSerializer.Serialize(obj, obj.GetType());
}
