namespace Talvoro.Cache;

public enum CacheContentType
{
    Text = 0,
    /// <summary>The data is the JSON record of a downloaded file whose path is in its "Content" member.</summary>
    ImageFile = 1,
}
