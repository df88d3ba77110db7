using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Talvoro.Consent;

/// <summary>
/// How consent records are written and read: members under their declared names, enumerations written as numbers;
/// reading ignores letter case and takes an enumeration as a number or as its name.
/// </summary>
internal static class ConsentJson
{
    // The consent record's reader and writer are made at build time (it is read at every start); other types go
    // through reflection as before.
    public static readonly JsonSerializerOptions Write = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ConsentJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static readonly JsonSerializerOptions Read = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ConsentJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Write);

    /// <summary>The record, or null with the reason when the text holds none (the JSON null counts as none).</summary>
    public static T? TryDeserialize<T>(string? text, out string? error) where T : class
    {
        error = null;
        try
        {
            var value = JsonSerializer.Deserialize<T>(text ?? "", Read);
            if (value == null) error = "the text holds no " + typeof(T).Name;
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }
}

[JsonSerializable(typeof(ConsentData))]
internal sealed partial class ConsentJsonContext : JsonSerializerContext { }
