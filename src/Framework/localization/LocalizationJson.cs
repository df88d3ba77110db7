using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Talvoro.Localization;

/// <summary>How the localization assets are stored: public fields by name, enums by name (numbers are read too).</summary>
internal static class LocalizationJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        // Build-time metadata first; anything it does not know is still read by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(LocalizationJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };
}
