using System.Text.Json;
using System.Text.Json.Serialization;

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
    };
}
