namespace Talvoro.Platform;

/// <summary>The studio's own server, when the setting "Server:Url" names one: the SDK stand-ins that talk to it are
/// chosen at start-up from this, and the remote settings, consent and bug-report uploads default to it.</summary>
public static class ServerAddress
{
    public const string Setting = ServerOptions.UrlSetting;

    /// <summary>The token of the player signed in with the server (the online client sets it at start-up); the
    /// server's own image upload takes it as its key.</summary>
    public static Func<string?>? SessionToken { get; set; }
    private static string? warned;

    /// <summary>The server's base address without a trailing "/", or null when the game runs on local files only.</summary>
    public static string? Url
    {
        get
        {
            var text = ServerOptions.Current.Url?.Trim();
            if (string.IsNullOrEmpty(text)) return null;
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                // Said once per value: this is read on every call.
                if (warned != text) Log.Warning("ServerAddress - the setting " + Setting + " is not an http(s) address; the game stays local");
                warned = text;
                return null;
            }
            return text.TrimEnd('/');
        }
    }
}
