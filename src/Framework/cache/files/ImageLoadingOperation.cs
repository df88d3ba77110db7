using System.Globalization;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>
/// Downloads an image, keeps it as a PNG named by the address's hash in the "httpfiles" folder and indexes it.
/// Only a body that decodes as a PNG or JPEG is accepted; anything else is refused and nothing is kept.
/// </summary>
public class ImageLoadingOperation : LoadingOperation
{
    public static readonly string[] supportedExtensionImg = ["image/jpg", "image/jpeg", "image/png"];

    public ImageLoadingOperation(string url, int cacheTime) : base(url, cacheTime) { }

    public override void Load()
    {
        base.Load();
        if (Status == LoadingStatus.Complete) return;
        FileManager.Log(string.Format(CultureInfo.InvariantCulture, "Load Start Url={0}", Url));
        FileManager.SendGetImage(new Uri(Url).AbsoluteUri, OnResponse);
    }

    internal void OnResponse(FileManager.Response response)
    {
        string? error = null;
        if (!response.Success)
        {
            error = string.Format(CultureInfo.InvariantCulture, "webRequestFailed_error={0}_responseCode={1}", response.Error, response.ResponseCode);
        }
        else
        {
            var contentType = response.ContentType ?? "";
            if (!supportedExtensionImg.Any(t => contentType.Contains(t, StringComparison.OrdinalIgnoreCase)))
                error = string.Format(CultureInfo.InvariantCulture, "Image bad format content-type={0}, url={1}", contentType, Url);
            else if (response.Texture == null)
                error = string.Format(CultureInfo.InvariantCulture, "Image not valid url={0} error={1}", Url, response.Error ?? "no image data");
        }
        if (error == null)
        {
            SaveFile(response.Texture!);
            return;
        }
        DispatchError(error);
        FileManager.LogWarning(string.Format(CultureInfo.InvariantCulture, "Load Error Url={0} Time={1}ms Error={2}", Url, totalLoadingTimeMs, error));
    }

    private void SaveFile(Texture2D texture)
    {
        if (cacheTime <= 0)
        {
            DispatchComplete(texture);
            FileManager.Log(string.Format(CultureInfo.InvariantCulture, "Load Success Url={0} Time={1}ms", Url, totalLoadingTimeMs));
            return;
        }
        var fileName = FileManager.GetImageFilePath(cacheKey!);
        FileManager.Log(string.Format(CultureInfo.InvariantCulture, "SaveFile Url={0} fileName={1} cacheTime={2}", Url, fileName, cacheTime));
        // Encoding a large picture takes long enough to stall a frame, so it runs on the worker with the write;
        // nobody else holds the texture until the result is dispatched afterwards.
        FileManager.WriteInBackground(fileName, () => ImageCodec.EncodeToPng(texture), written =>
        {
            // A failed write still gets its entry: the next lookup finds the file missing and downloads again.
            FileManager.Log(string.Format(CultureInfo.InvariantCulture, "SaveInCache Url={0}", Url));
            FileManager.StoreEntry(cacheKey!, new CacheFileData(Url, CacheContentType.ImageFile, fileName), cacheTime, CacheContentType.ImageFile);
            DispatchComplete(texture);
            FileManager.Log(string.Format(CultureInfo.InvariantCulture, "Write file complete Url={0}", Url));
            FileManager.Log(string.Format(CultureInfo.InvariantCulture, "Load Success Url={0} Time={1}ms", Url, totalLoadingTimeMs));
        });
    }
}
