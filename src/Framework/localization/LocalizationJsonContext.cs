using System.Text.Json;
using System.Text.Json.Serialization;

namespace Talvoro.Localization;

/// <summary>
/// The localization assets' readers and writers made at build time: read at every start, they would otherwise make
/// the JIT build the reflection serializer first (tens of milliseconds before the first frame).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(LocalizationConfig))]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJsonContext : JsonSerializerContext { }
