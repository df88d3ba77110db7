namespace Talvoro.Cache;

/// <summary>Receives the result of a download: the decoded image or the text, or an error text.</summary>
public interface ILoadingHandler
{
    void OnLoadingComplete(object? data);
    void OnLoadingError(string error);
}
