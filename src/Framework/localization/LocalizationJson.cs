using System.Text.Json;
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
        TypeInfoResolver = LocalizationJsonContext.Default,
    };

    public static readonly JsonTypeInfo<LocalizationConfig> Config = (JsonTypeInfo<LocalizationConfig>)Options.GetTypeInfo(typeof(LocalizationConfig));
    public static readonly JsonTypeInfo<LocalizationData> Data = (JsonTypeInfo<LocalizationData>)Options.GetTypeInfo(typeof(LocalizationData));
}
