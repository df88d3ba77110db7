/*
 * Provides key/value settings in two steps: FetchAsync reads a document into a waiting set, and
 * ActivateAsync copies that set into the active one, from which GetString and Keys answer. A fetch
 * alone therefore changes no value a reader sees. One lock guards the settings, both sets and the
 * fetch status, and it is not held while the document is being read. Read handles HTTP or file
 * access and turns the failures it expects into a log line and null, which FetchAsync records as
 * Failure.
 */
using System.Text.Json;

namespace Talvoro.Platform;

/// <summary>
/// The remote configuration service of this app: a JSON object of key/value pairs fetched from the HTTP address in
/// the setting "RemoteConfig:Address", or read from a file when the setting names a path. Fetched values are kept
/// for the cache expiration of the next fetch; values that are not JSON strings are kept as their JSON text.
/// </summary>
public sealed class LocalRemoteConfigSdk : IRemoteConfigSdk
{

    private readonly object gate = new();
    /// <summary>
    /// Null when the setting is missing or blank; a fetch then fails with a warning.
    /// </summary>
    private readonly string? address;
    /// <summary>
    /// Only the fetch timeout is used from here; the cache expiration comes with each FetchAsync
    /// call.
    /// </summary>
    private RemoteConfigSettings settings = new(60_000, 43_200_000);
    private Dictionary<string, string>? fetched;
    private DateTime fetchedAtUtc;
    /// <summary>
    /// True from a successful fetch until its activation, so the same fetched set is not activated
    /// twice.
    /// </summary>
    private bool fetchedIsNew;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private RemoteConfigFetchStatus lastFetchStatus = RemoteConfigFetchStatus.Success;

    public LocalRemoteConfigSdk(string? address)
    {
        this.address = string.IsNullOrWhiteSpace(address) ? null : address.Trim();
    }

    public RemoteConfigFetchStatus LastFetchStatus { get { lock (gate) return lastFetchStatus; } }

    /// <summary>
    /// Copied under the lock, so the caller can go through the keys while another thread activates
    /// new values.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) return active.Keys.ToArray(); } }

    /// <summary>
    /// A missing key gives an empty string, the same as a key whose value is empty.
    /// </summary>
    public string GetString(string key) { lock (gate) return active.TryGetValue(key, out var v) ? v : ""; }

    public Task SetConfigSettingsAsync(RemoteConfigSettings newSettings)
    {
        lock (gate) settings = newSettings;
        return Task.CompletedTask;
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        TimeSpan timeout;
        lock (gate)
        {
            // With an expiration of one hour, values fetched 20 minutes ago are kept and the call
            // ends as a success without reading anything. An expiration of zero leads to a new
            // read.
            if (fetched != null && WallClock.UtcNow - fetchedAtUtc < cacheExpiration)
            {
                lastFetchStatus = RemoteConfigFetchStatus.Success;
                return;
            }
            lastFetchStatus = RemoteConfigFetchStatus.Pending;
            timeout = TimeSpan.FromMilliseconds(Math.Max(1UL, settings.FetchTimeoutInMilliseconds));
        }
        // Runs outside the lock, because a lock cannot be held across an await and readers must
        // not wait for the network.
        var values = await Task.Run(() => Read(timeout)).ConfigureAwait(false);
        lock (gate)
        {
            // The earlier fetched set and its time stay untouched, so it can still be activated
            // and its age is not renewed by the failure.
            if (values == null) { lastFetchStatus = RemoteConfigFetchStatus.Failure; return; }
            // The new set replaces the old one instead of being merged, so a key gone from the
            // document disappears at the next activation.
            fetched = values;
            fetchedAtUtc = WallClock.UtcNow;
            fetchedIsNew = true;
            lastFetchStatus = RemoteConfigFetchStatus.Success;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (fetched == null || !fetchedIsNew) return Task.FromResult(false);
            fetchedIsNew = false;
            // With equal counts, finding each fetched pair in the active set proves both are the
            // same. Going from {a:1} to {b:1} keeps the count, but the lookup of b fails and the
            // result is true.
            var changed = fetched.Count != active.Count || fetched.Any(p => !active.TryGetValue(p.Key, out var v) || v != p.Value);
            active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
            return Task.FromResult(changed);
        }
    }

    private async Task<Dictionary<string, string>?> Read(TimeSpan timeout)
    {
        if (address == null)
        {
            Log.Warning("LocalRemoteConfigSdk - Fetch() no address is set in " + RemoteConfigOptions.AddressSetting);
            return null;
        }
        string text;
        try
        {
            // Anything that is not an absolute http or https address is taken as a file path,
            // including a rooted path that also parses as a URI.
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                // The app's request: capped reply, checked redirects, the user agent, never an exception.
                using var request = WebRequest.Get(uri);
                request.Timeout = timeout;
                await request.SendAsync().ConfigureAwait(false);
                if (request.Result != WebRequestResult.Success)
                {
                    // A timeout is told from other errors by this exact text; it changes only the
                    // log line, as each failure here returns null.
                    if (request.Error == "Request timeout")
                        Log.Warning("LocalRemoteConfigSdk - Fetch() timed out after {0} ms", (long)timeout.TotalMilliseconds);
                    else if (request.Result == WebRequestResult.ProtocolError)
                        Log.Warning("LocalRemoteConfigSdk - Fetch() {0} answered {1}", uri.GetLeftPart(UriPartial.Path), request.ResponseCode);
                    else
                        Log.Warning("LocalRemoteConfigSdk - Fetch() failed: " + request.Error);
                    return null;
                }
                text = request.Text;
            }
            else
            {
                // A relative path starts at the program's own folder, not at the current working
                // directory.
                var path = Path.IsPathRooted(address) ? address : Path.Combine(AppContext.BaseDirectory, address);
                var max = WebRequest.ReplyLimit(image: false);
                // A missing file passes this size check and fails in the read below, where the
                // IOException is caught and logged.
                if (new FileInfo(path) is { Exists: true } file && file.Length > max)
                {
                    Log.Warning("LocalRemoteConfigSdk - Fetch() failed: {0} is larger than {1} bytes", path, max);
                    return null;
                }
                text = await File.ReadAllTextAsync(path).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Log.Warning("LocalRemoteConfigSdk - Fetch() timed out after {0} ms", (long)timeout.TotalMilliseconds);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("LocalRemoteConfigSdk - Fetch() failed: " + e.Message);
            return null;
        }
        return Parse(text);
    }

    /// <summary>A JSON object of keys and values; null (and a log line) when the text is not one.</summary>
    internal static Dictionary<string, string>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("LocalRemoteConfigSdk - Fetch() the document is not a JSON object");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // Values that are not strings keep their JSON spelling: 5 becomes "5", true becomes
            // "true" and null becomes the text "null". When a name occurs twice, the last value
            // wins.
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return values;
        }
        catch (JsonException e)
        {
            Log.Warning("LocalRemoteConfigSdk - Fetch() the document is not valid JSON: " + e.Message);
            return null;
        }
    }
}
