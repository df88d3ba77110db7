using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Talvoro.TestSupport;

/// <summary>
/// JSON by reflection, as the game wrote and read before its metadata was made at build time: what tests compare
/// stored records with (the shipped game has reflection off).
/// </summary>
public static class ReflectionJson
{
    public static readonly JsonSerializerOptions Options = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
}
