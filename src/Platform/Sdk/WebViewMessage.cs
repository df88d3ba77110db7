namespace Talvoro.Platform;

/// <summary>
/// A navigation of the page to an address on a registered scheme, delivered to the app instead of loaded:
/// "unity://consentAction?closeWebview=1" gives the path "consentAction" and the argument closeWebview = "1".
/// </summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string rawMessage, string scheme, string path, IReadOnlyDictionary<string, string> args)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Args = args;
    }

    public string RawMessage { get; }
    public string Scheme { get; }
    public string Path { get; }
    public IReadOnlyDictionary<string, string> Args { get; }

    /// <summary>Reads "scheme://path?key=value&amp;..." with percent-decoding; null when the text has no "://".</summary>
    public static WebViewMessage? Parse(string raw)
    {
        var sep = raw.IndexOf("://", StringComparison.Ordinal);
        if (sep <= 0) return null;
        var scheme = raw[..sep];
        var rest = raw[(sep + 3)..];
        var fragment = rest.IndexOf('#');
        if (fragment >= 0) rest = rest[..fragment];
        var q = rest.IndexOf('?');
        var path = Uri.UnescapeDataString(q >= 0 ? rest[..q] : rest).TrimEnd('/');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                var key = Decode(eq >= 0 ? pair[..eq] : pair);
                var value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
                if (key.Length > 0) args[key] = value;
            }
        }
        return new WebViewMessage(raw, scheme, path, args);
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
