using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorrin.Online;

/// <summary>One answer of the server: the HTTP status (0 when it was not reached), the body, and why it failed.</summary>
public readonly record struct ServerReply(int Status, string Text, string? Error)
{
    public bool Ok => Error == null && Status is >= 200 and < 300;
    /// <summary>No answer at all: the server is away, try again later.</summary>
    public bool Unreachable => Status == 0;
    /// <summary>The server took the request: a 2xx whose body is the JSON object it answers with, not just any 2xx
    /// (a captive portal's page, a body cut short).</summary>
    public bool Taken => Ok && Json != null;
    /// <summary>The server itself refused what was sent (a 4xx other than 401 and 429, with its JSON error): sending it
    /// again would not help. Any other answer is one to try again later on.</summary>
    public bool Refused => Status is >= 400 and < 500 and not 401 and not 429 && Json?["error"] is JsonValue;
    public JsonObject? Json
    {
        get
        {
            try { return JsonNode.Parse(Text) as JsonObject; }
            catch (JsonException) { return null; }
        }
    }
}
