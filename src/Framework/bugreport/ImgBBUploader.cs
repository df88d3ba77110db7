using System.Collections;
using System.Globalization;
using System.Text.Json;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.BugReport;

/// <summary>
/// Uploads a screenshot to the image upload service: a multipart POST with the part "image", the API key and the
/// expiration in the query, and a JSON reply whose "data.url" is the image's address. The service address and the
/// key are build settings; the key has no committed value, and without it nothing is uploaded. The key never
/// reaches the log: addresses are logged without their query.
/// </summary>
public sealed class ImgBBUploader : Behaviour, IScreenshotUploader
{
    public const string DefaultServiceUrl = "https://api.imgbb.com/";
    public const string APIPath = "1/upload?key={0}&expiration={1}";
    /// <summary>The game server's upload: the key goes in the Authorization header instead.</summary>
    public const string OwnServerPath = "1/upload?expiration=";
    private static readonly byte[] pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The service's base address, ending in "/".</summary>
    public string ServiceUrl = BugReportOptions.Current.ImageUploadUrl is { Length: > 0 } url ? url : ServerAddress.Url is { } server ? server + "/" : DefaultServiceUrl;
    public string? APIKey = BugReportOptions.Current.ImageUploadKey;
    /// <summary>How long the service keeps the image, in seconds (180 days).</summary>
    public int Expiration = 15552000;

    public string? HostedUrl { get; private set; }

    /// <summary>The address with "{0}" for the key and "{1}" for the expiration.</summary>
    public string APIUrl => (ServiceUrl.EndsWith('/') ? ServiceUrl : ServiceUrl + "/") + APIPath;

    public IEnumerator UploadImage(byte[] data)
    {
        var key = APIKey;
        // The studio's own server takes the player's token as the key, in a header (a query ends up in logs);
        // the token is never sent to any other service.
        var ownServer = string.IsNullOrWhiteSpace(key) && ServerAddress.Url is { } server && ServiceUrl.TrimEnd('/') == server;
        if (ownServer) key = ServerAddress.SessionToken?.Invoke();
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Warning("ImgBBUploader - UploadImage() no upload key is set (setting " + BugReportOptions.ImageUploadKeySetting + "): the screenshot is not uploaded");
            yield break;
        }
        var url = ownServer
            ? (ServiceUrl.EndsWith('/') ? ServiceUrl : ServiceUrl + "/") + OwnServerPath + Expiration.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, APIUrl, Uri.EscapeDataString(key), Expiration);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("ImgBBUploader - UploadImage() error=the service address is not usable: " + ServiceUrl);
            yield break;
        }

        var isPng = data.AsSpan().StartsWith(pngSignature);
        var form = new WebForm();
        if (isPng) form.AddBinaryData("image", data, "image.png", "image/png");
        else form.AddBinaryData("image", data);
        Log.Info("ImgBBUploader - UploadImage() POST {0} bytes={1}", WithoutQuery(uri), data.Length);

        using var request = WebRequest.Post(uri, form);
        request.Timeout = TimeSpan.FromSeconds(WebRequestUtilities.TimeoutSeconds);
        request.SetRequestHeader("user-agent", DeviceUtilities.GetUserAgent());
        if (ownServer) request.SetRequestHeader("Authorization", "Bearer " + key);
        yield return request.SendAsync();

        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("ImgBBUploader - UploadImage() error=" + request.Error);
            yield break;
        }
        var hosted = ReadUrl(request.Text, out var problem);
        if (hosted == null) { Log.Error("ImgBBUploader - UploadImage() error=" + problem); yield break; }
        HostedUrl = hosted;
    }

    /// <summary>"data.url" of the reply ("success" is not consulted), or null with the reason.</summary>
    internal static string? ReadUrl(string reply, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object
                && d.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(u.GetString()))
            {
                problem = "";
                return u.GetString();
            }
            problem = "the reply has no data.url";
            return null;
        }
        catch (JsonException e)
        {
            problem = "the reply is not JSON: " + e.Message;
            return null;
        }
    }

    private static string WithoutQuery(Uri uri) => uri.GetLeftPart(UriPartial.Path);
}
