/*
 * Plays the consent back end for tests by keeping one status per consent id in memory and serving
 * it over HTTP. Requests reach Handle, which reads the form fields and then either builds the
 * consents JSON or stores the statuses it was sent. Tests shape the answers through SetStatus,
 * InitMode, Mandatory, WebviewUrl or Override, and examine the traffic through Requests and Form.
 * The statuses are shared by the tests and the request handler, so they are read and written under
 * one lock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvoro.Framework.Tests.Consent;

/// <summary>
/// A small consent server on 127.0.0.1: "/consent/consents" answers the stored consents of a token, and
/// "/consent/updateConsents" stores the statuses it is sent. Tests can make it answer something else.
/// </summary>
internal sealed class ConsentServer : IDisposable
{
    private readonly object gate = new();
    /// <summary>
    /// Values are text because SetStatus writes numbers such as "2", while the update request
    /// writes words such as "granted".
    /// </summary>
    private readonly Dictionary<string, string> statuses = new(StringComparer.OrdinalIgnoreCase);

    public ConsentServer()
    {
        Http = new LocalHttpServer(Handle);
        WebviewUrl = Http.BaseUrl + "consent/page";
    }

    public LocalHttpServer Http { get; }
    /// <summary>The base address without the trailing slash, as the app appends "/consent/...".</summary>
    public string BaseUrl => Http.BaseUrl.TrimEnd('/');
    public string WebviewUrl { get; set; } = "";
    public int InitMode { get; set; }
    public HashSet<string> Mandatory { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>When set, answers every request instead of the normal behaviour.</summary>
    public Func<ReceivedRequest, Reply>? Override { get; set; }

    public void SetStatus(string consentId, int status) { lock (gate) statuses[consentId] = status.ToString(); }

    public int StatusOf(string consentId)
    {
        // A number is returned as it is, so "2" gives 2; "granted" gives 1; another word or an
        // unknown id gives 0.
        lock (gate) return statuses.TryGetValue(consentId, out var s) && int.TryParse(s, out var n) ? n : s == "granted" ? 1 : 0;
    }

    /// <summary>
    /// The match includes the query string, so "/consent/page" alone does not find a page request
    /// that carries a payload.
    /// </summary>
    public ReceivedRequest[] Requests(string path) => Http.Requests.Where(r => r.PathAndQuery == path).ToArray();

    public static List<KeyValuePair<string, string>> Form(ReceivedRequest request) =>
        request.BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
        {
            var eq = pair.IndexOf('=');
            // A plus becomes a space before unescaping, so that "%2B" still ends up as a real plus
            // sign.
            static string D(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
            return new KeyValuePair<string, string>(D(pair[..eq]), D(pair[(eq + 1)..]));
        }).ToList();

    private Reply Handle(ReceivedRequest request)
    {
        if (Override is { } o) return o(request);
        if (request.Method == "GET" && request.PathAndQuery.StartsWith("/consent/page", StringComparison.Ordinal))
            return Reply.Text("<html>consents</html>", 200, "text/html");
        if (request.Method != "POST") return Reply.Text("method", 405);
        var form = Form(request).ToDictionary(p => p.Key, p => p.Value);
        // A refused token is answered with status 200, so the client has to recognise it by the
        // body text.
        if (form.GetValueOrDefault("token") == "bad") return Reply.Text("Invalid token...", 200, "text/plain");
        switch (request.PathAndQuery)
        {
            case "/consent/consents":
                return Reply.Text(ConsentsJson());
            case "/consent/updateConsents":
                foreach (var node in JsonNode.Parse(form["consents"])!.AsArray())
                    lock (gate) statuses[(string)node!["consentId"]!] = (string)node["consentStatus"]!;
                return Reply.Text("{\"ok\":true}");
            default:
                return Reply.Text("not found", 404);
        }
    }

    public string ConsentsJson()
    {
        lock (gate)
        {
            var consents = new JsonArray();
            // StatusOf takes the same lock again, which works because a thread may re-enter a lock
            // it already holds.
            foreach (var (id, _) in statuses)
                consents.Add(new JsonObject
                {
                    ["ConsentId"] = id,
                    ["ConsentStatus"] = StatusOf(id),
                    ["IsMandatory"] = Mandatory.Contains(id),
                    ["RequireAdvertisingAd"] = id == "Advertising",
                });
            return new JsonObject
            {
                ["Consents"] = consents,
                ["InitConsentWebviewMode"] = InitMode,
                ["ConsentWebviewUrl"] = WebviewUrl,
            }.ToJsonString();
        }
    }

    public void Dispose() => Http.Dispose();
}
