using System.Diagnostics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Watches the level and block folders while a level or the endless track is played, so that an edit on disk is
/// taken at the next run: the changes are noted as they come (on the watcher's threads) and applied by
/// <see cref="Apply"/> between runs, once the files have been quiet for <see cref="Debounce"/> (a save often comes as
/// several events, and a file half written must not be read).
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    public static readonly TimeSpan Debounce = TimeSpan.FromMilliseconds(250);

    private readonly List<FileSystemWatcher> watchers = new();
    private readonly List<string> folders = new();
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly Stopwatch sinceLastEvent = Stopwatch.StartNew();
    private bool rescan;

    public ContentWatcher(IEnumerable<string> watchedFolders)
    {
        foreach (var folder in watchedFolders.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal))
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var w = new FileSystemWatcher(folder)
                {
                    IncludeSubdirectories = false,
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                };
                w.Changed += (_, e) => Note(e.FullPath);
                w.Created += (_, e) => Note(e.FullPath);
                w.Deleted += (_, e) => Note(e.FullPath);
                w.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
                // Too many changes at once (the watcher's buffer ran over): every file is looked at again.
                w.Error += (_, e) => { lock (pending) { rescan = true; sinceLastEvent.Restart(); } Log.Warning("ContentWatcher - {0}: {1}; every file is read again", folder, e.GetException().Message); };
                w.EnableRaisingEvents = true;
                watchers.Add(w);
                folders.Add(folder);
            }
            catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
            {
                Log.Warning("ContentWatcher - cannot watch {0}, its edits are taken only at the next start: {1}", folder, e.Message);
            }
        }
        Log.Info("ContentWatcher - watching {0}", folders.Count == 0 ? "nothing" : string.Join(", ", folders));
    }

    /// <summary>A watcher on the game's levels and blocks folders and the player's own levels folder.</summary>
    public static ContentWatcher ForPlay()
    {
        var list = new List<string> { LevelCatalogue.LevelsFolder, LevelCatalogue.BlocksFolder };
        if (LevelCatalogue.CustomFolder is { } custom) list.Add(custom);
        return new ContentWatcher(list);
    }

    public IReadOnlyList<string> Folders => folders;

    /// <summary>Whether a change waits to be applied.</summary>
    public bool HasPending { get { lock (pending) return rescan || pending.Count > 0; } }

    /// <summary>True while a file changed within <see cref="Debounce"/>: a save may still be under way.</summary>
    public bool Settling { get { lock (pending) return (rescan || pending.Count > 0) && sinceLastEvent.Elapsed < Debounce; } }

    private void Note(string path)
    {
        var ext = Path.GetExtension(path);
        if (ext != LevelCatalogue.LevelExtension && ext != LevelCatalogue.BlockExtension) return;
        lock (pending)
        {
            pending.Add(Path.GetFullPath(path));
            sinceLastEvent.Restart();
        }
    }

    /// <summary>
    /// Reads every changed file again: a level through <see cref="LevelCatalogue.Reload"/>, a block through
    /// <see cref="EndlessContent.Reload"/> (each keeps its last good version when the edit is malformed). Returns the
    /// files looked at.
    /// </summary>
    public IReadOnlyList<string> Apply()
    {
        List<string> paths;
        lock (pending)
        {
            if (rescan)
            {
                foreach (var folder in folders)
                    foreach (var ext in new[] { LevelCatalogue.LevelExtension, LevelCatalogue.BlockExtension })
                        try { foreach (var f in Directory.GetFiles(folder, "*" + ext)) pending.Add(Path.GetFullPath(f)); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ContentWatcher - cannot list {0}: {1}", folder, e.Message); }
                rescan = false;
            }
            paths = pending.OrderBy(p => p, StringComparer.Ordinal).ToList();
            pending.Clear();
        }
        foreach (var path in paths)
        {
            if (Path.GetExtension(path) == LevelCatalogue.BlockExtension) EndlessContent.Reload(path);
            else if (LevelCatalogue.NameOfFile(path) is { } name) LevelCatalogue.Reload(name);
        }
        if (paths.Count > 0) Log.Info("ContentWatcher - Apply() {0} file(s) changed: {1}", paths.Count, string.Join(", ", paths.Select(Path.GetFileName)));
        return paths;
    }

    public void Dispose()
    {
        foreach (var w in watchers)
        {
            w.EnableRaisingEvents = false;
            w.Dispose();
        }
        watchers.Clear();
    }
}
