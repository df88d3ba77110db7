/*
 * Fetches a text through the FileManager, stores it if a lifetime was asked for and hands it to
 * the waiting handlers. Load sends the request, and OnResponse ends the operation with either the
 * text or an error.
 */
using System.Globalization;

namespace Talvoro.Cache;

/// <summary>Downloads a text file and keeps it in the file index for the asked lifetime.</summary>
public class TextLoadingOperation : LoadingOperation
{
    public TextLoadingOperation(string url, int cacheTime) : base(url, cacheTime) { }

    public override void Load()
    {
        base.Load();
        // For a bad address the base class has already dispatched the error and marked the
        // operation Complete, so no request may follow.
        if (Status == LoadingStatus.Complete) return;
        FileManager.Log(string.Format(CultureInfo.InvariantCulture, "Load Start Url={0}", Url));
        FileManager.SendGet(Url, OnResponse);
    }

    internal void OnResponse(FileManager.Response response)
    {
        if (response.Success && response.Text != null)
        {
            // Zero or less stores nothing; otherwise the entry is stored before any handler runs.
            if (cacheTime > 0)
            {
                FileManager.Log(string.Format(CultureInfo.InvariantCulture, "SaveInCache Url={0}", Url));
                FileManager.StoreEntry(cacheKey!, new CacheFileData(Url, CacheContentType.Text, response.Text), cacheTime, CacheContentType.Text);
            }
            DispatchComplete(response.Text);
            FileManager.Log(string.Format(CultureInfo.InvariantCulture, "Load Success Url={0} Time={1}ms", Url, totalLoadingTimeMs));
            return;
        }
        // A successful response without text ends here too.
        var error = string.Format(CultureInfo.InvariantCulture, "webRequestFailed_error={0}_responseCode={1}", response.Error, response.ResponseCode);
        DispatchError(error);
        FileManager.LogWarning(string.Format(CultureInfo.InvariantCulture, "Load Error Url={0} Time={1}ms Error={2}", Url, totalLoadingTimeMs, error));
    }
}
