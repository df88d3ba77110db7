namespace Talvoro.Platform;

/// <summary>A handle on an opened saved game: open until it is committed, as with the SDK.</summary>
public sealed class SavedGameMetadata
{
    public SavedGameMetadata(string filename, string description, TimeSpan totalTimePlayed, DateTime lastModifiedUtc, long version)
    {
        Filename = filename; Description = description; TotalTimePlayed = totalTimePlayed;
        LastModifiedUtc = lastModifiedUtc; Version = version; IsOpen = true;
    }

    public string Filename { get; }
    public string Description { get; }
    public TimeSpan TotalTimePlayed { get; }
    public DateTime LastModifiedUtc { get; }
    /// <summary>The stored version this handle was opened on; a commit on an older one is a conflict.</summary>
    public long Version { get; }
    public bool IsOpen { get; set; }
}
