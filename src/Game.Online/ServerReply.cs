using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorrin.Online;

/// <summary>One answer of the server: the HTTP status (0 when it was not reached), the body, and why it failed.</summary>
public readonly record struct ServerReply(int Status, string Text, string? Error)
{
    public bool Ok => Error == null && Status is >= 200 and < 300;
    /// <summary>No answer at all: the server is away, try again later.</summary>
    public bool Unreachable => Status == 0;
    public JsonObject? Json
    {
        get
        {
            try { return JsonNode.Parse(Text) as JsonObject; }
            catch (JsonException) { return null; }
        }
    }
}
