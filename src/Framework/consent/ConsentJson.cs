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
    public static readonly JsonSerializerOptions Write = new() { TypeInfoResolver = ConsentJsonContext.Default };

    public static readonly JsonSerializerOptions Read = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter<ConsentStatus>(), new JsonStringEnumConverter<ConsentWebviewMode>() },
        TypeInfoResolver = ConsentJsonContext.Default,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, (JsonTypeInfo<T>)Write.GetTypeInfo(typeof(T)));

    /// <summary>The record, or null with the reason when the text holds none (the JSON null counts as none).</summary>
    public static T? TryDeserialize<T>(string? text, out string? error) where T : class
    {
        error = null;
        try
        {
            var value = JsonSerializer.Deserialize(text ?? "", (JsonTypeInfo<T>)Read.GetTypeInfo(typeof(T)));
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
[JsonSerializable(typeof(ConsentWebviewPayload))]
[JsonSerializable(typeof(List<GrantedConsent>))]
internal sealed partial class ConsentJsonContext : JsonSerializerContext { }
