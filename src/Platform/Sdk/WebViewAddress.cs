namespace Talvoro.Platform;

/// <summary>The check every address from outside passes before a web view loads it or the browser opens it.</summary>
public static class WebViewAddress
{
    /// <summary>An absolute http or https address; anything else (file, javascript, data, custom schemes) is refused.</summary>
    public static bool TryGetWebAddress(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public static bool IsWebAddress(string? text) => TryGetWebAddress(text, out _);

    /// <summary>The address without its query and fragment, for log lines (queries may carry tokens).</summary>
    public static string WithoutQuery(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.IndexOfAny(['?', '#']);
        return cut >= 0 ? text[..cut] : text;
    }

    /// <summary>Opens a web address in the system browser; anything but http and https is refused with a warning.</summary>
    public static bool OpenInBrowser(string? text)
    {
        if (!TryGetWebAddress(text, out var uri))
        {
            Log.Warning("WebViewAddress - OpenInBrowser() refused an address that is not http(s): {0}", WithoutQuery(text));
            return false;
        }
        return Application.OpenUrl(uri.AbsoluteUri);
    }
}
