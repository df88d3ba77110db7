/*
 * Holds ConsentJson to the behaviour of reflection-based System.Text.Json, which acts as the
 * reference. Writing is compared as exact text, reading by serializing both results again, and
 * malformed input must fail on both sides. A change to ConsentData that ConsentJson does not
 * follow should show up here as a difference.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Talvoro.Consent;

namespace Talvoro.Framework.Tests.Consent;

/// <summary>The consent record's build-time reader and writer against the reflection ones the cache files were made with.</summary>
public sealed class ConsentJsonTests
{
    private static readonly JsonSerializerOptions ReflectionWrite = new() { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
    /// <summary>
    /// Reading is more lenient than writing: property names match in any letter case, and the enum
    /// converter takes names as well as numbers, so 1, "Granted" and "granted" mean the same
    /// status.
    /// </summary>
    private static readonly JsonSerializerOptions ReflectionRead = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// The values are chosen for the writer's edge cases: a URL with characters that need escaping,
    /// a null id, and flags both set and left at their default.
    /// </summary>
    private static ConsentData Sample() => new()
    {
        InitConsentWebviewMode = ConsentWebviewMode.AppStart_ShowUnknownConsents,
        ConsentWebviewUrl = "https://consent.example/page?a=1&b=é",
        Consents =
        [
            new() { ConsentId = "Cgu", ConsentStatus = ConsentStatus.Granted, IsMandatory = true },
            new() { ConsentId = "Advertising", ConsentStatus = ConsentStatus.Revoked, RequireAdvertisingAd = true },
            new() { ConsentId = null, ConsentStatus = ConsentStatus.Unknown },
        ],
    };

    [Fact]
    public void A_record_is_written_byte_for_byte_as_the_reflection_writer_wrote_it()
    {
        Assert.Equal(JsonSerializer.Serialize(Sample(), ReflectionWrite), ConsentJson.Serialize(Sample()));
        Assert.Equal(JsonSerializer.Serialize(new ConsentData(), ReflectionWrite), ConsentJson.Serialize(new ConsentData()));
    }

    /// <summary>
    /// The cases cover enums as numbers, enums as names with mixed letter case and missing members,
    /// an explicit null list, and an empty object, where the defaults of ConsentData must remain.
    /// </summary>
    [Theory]
    [InlineData("""{"InitConsentWebviewMode":1,"ConsentWebviewUrl":"u","Consents":[{"ConsentId":"Cgu","ConsentStatus":1,"IsMandatory":true}]}""")]
    [InlineData("""{"consents":[{"consentid":"Analytics","consentstatus":"Revoked"},{"CONSENTSTATUS":"granted"}],"consentWebviewUrl":null}""")]
    [InlineData("""{"Consents":null}""")]
    [InlineData("{}")]
    public void A_record_is_read_as_the_reflection_reader_read_it(string text)
    {
        var expected = JsonSerializer.Deserialize<ConsentData>(text, ReflectionRead);
        var read = ConsentJson.TryDeserialize<ConsentData>(text, out var error);
        Assert.Null(error);
        // Both objects go through the same writer, so equal text means equal serialized members
        // without needing an Equals on ConsentData.
        Assert.Equal(JsonSerializer.Serialize(expected, ReflectionWrite), JsonSerializer.Serialize(read, ReflectionWrite));
    }

    /// <summary>
    /// The cases are an unknown enum name, a number where a list belongs, and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"Consents":[{"ConsentStatus":"Maybe"}]}""")]
    [InlineData("""{"Consents":7}""")]
    [InlineData("[")]
    public void A_malformed_record_is_refused_as_before(string text)
    {
        Assert.ThrowsAny<Exception>(() => JsonSerializer.Deserialize<ConsentData>(text, ReflectionRead));
        // Where the reflection reader throws, TryDeserialize returns null and reports through
        // error, so callers have to check that and not rely on an exception.
        Assert.Null(ConsentJson.TryDeserialize<ConsentData>(text, out var error));
        Assert.NotNull(error);
    }
}
