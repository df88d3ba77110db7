/*
 * Keeps typed key-value entries in memory, backed by one JSON file that is read on first use and
 * written only by Save. Getters, setters and deletes reach the entries through Values while
 * holding gate, so the first of them after construction or Reload runs Load. Changes just set
 * dirtyFlag; Save builds the text under gate and writes it after releasing that lock. When the
 * file cannot be read, or a damaged one cannot be copied aside, fileUntouchable turns Save into a
 * no-op while gets and sets go on in memory.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvoro.Platform;

/// <summary>One preferences file and what was read of it (see <see cref="Preferences"/>).</summary>
internal sealed class PreferenceStore(Func<string> filePath)
{
    private enum Kind { Int, Float, String }
    /// <summary>
    /// Guards values, dirtyFlag and fileUntouchable. Save takes writeGate first and gate inside it;
    /// taking them the other way round could deadlock.
    /// </summary>
    private readonly object gate = new();
    private readonly object writeGate = new();
    /// <summary>
    /// Null means not loaded yet. Numbers are held as invariant-culture text and parsed at each
    /// get.
    /// </summary>
    private Dictionary<string, (Kind kind, string value)>? values;
    private bool dirtyFlag;
    // The stored file could not be read, or not kept aside before replacing it: this run never writes it.
    private bool fileUntouchable;

    /// <summary>
    /// Asked anew at each load and save, so the store follows a data folder that changes.
    /// </summary>
    private string FilePath => filePath();

    private Dictionary<string, (Kind kind, string value)> Values
    {
        get
        {
            if (values == null) Load();
            return values!;
        }
    }

    /// <summary>
    /// Unsaved changes are dropped too; the next access reads the file again.
    /// </summary>
    internal void Reload() { lock (gate) values = null; }

    private void Load()
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        fileUntouchable = false;
        values = result;
        // The bare name stands in for the warning below in case FilePath itself throws.
        var path = Preferences.FileName;
        string? read;
        string unreadable;
        bool gotFile;
        try
        {
            path = FilePath;
            gotFile = StoredFile.TryReadText(path, out read, out unreadable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            (gotFile, read, unreadable) = (false, null, e.Message);
        }
        if (!gotFile)
        {
            // Nothing read, nothing to keep aside: the file stays as it is and is never written over in this run.
            fileUntouchable = true;
            Log.Warning("Preferences - Load() cannot read " + path + ", starting empty and leaving the file alone: " + unreadable);
            return;
        }
        // No file exists yet: the store starts empty and stays writable, so a later Save creates
        // it.
        if (read == null) return;
        var text = read;

        var problems = new List<string>();
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                // A bad entry costs only itself: {"a":{"t":"i","v":"5"},"b":7} keeps a and drops
                // b.
                try { result[key] = ReadEntry(node); }
                // A key given twice inside an entry reads as an ArgumentException.
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
                {
                    problems.Add("entry " + key + ": " + e.Message);
                }
            }
        }
        // A repeated key reads as an ArgumentException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            result.Clear();
            KeepAside(path, "is unreadable, starting empty: " + e.Message);
            return;
        }
        if (problems.Count > 0)
            KeepAside(path, "has " + problems.Count + " bad entries, dropped (" + string.Join("; ", problems) + ")");
    }

    /// <summary>
    /// The value must be a JSON text even for numbers, so "v":5 is refused. Whether the text parses
    /// is not checked here: type "i" with "abc" loads, and GetInt then answers its default.
    /// </summary>
    private static (Kind, string) ReadEntry(JsonNode? node)
    {
        if (node is not JsonObject entry || entry["t"] is not JsonValue t || entry["v"] is not JsonValue v)
            throw new JsonException("not a type and a value");
        // A type that is not a text becomes null here, and the message shows its raw JSON instead.
        var kind = (t.TryGetValue<string>(out var type) ? type : null) switch
        {
            "i" => Kind.Int, "f" => Kind.Float, "s" => Kind.String,
            var other => throw new JsonException("unknown type " + (other ?? t.ToJsonString()))
        };
        if (!v.TryGetValue<string>(out var value)) throw new JsonException("the value is not a text");
        return (kind, value);
    }

    // The file is about to be replaced by what was read of it: a copy stays beside it, or else it is not replaced.
    private void KeepAside(string path, string problem)
    {
        try
        {
            // Keep copies by default, so the original stays in place until a Save replaces it.
            var aside = KeptAside.Keep(path);
            Log.Warning("Preferences - Load() " + path + " " + problem + "; the file is kept as " + aside);
        }
        catch (Exception e)
        {
            fileUntouchable = true;
            Log.Warning("Preferences - Load() " + path + " " + problem + "; it cannot be kept aside (" + e.Message + ") and is left alone");
        }
    }

    /// <summary>
    /// A missing key, an entry of another kind and a text that does not parse all give the default;
    /// nothing is converted between kinds.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.kind == Kind.Int && int.TryParse(e.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.kind == Kind.Float && float.TryParse(e.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" writes a text that parses back to the same float.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) if (Values.Remove(key)) dirtyFlag = true; }

    public void DeleteAll() { lock (gate) { Values.Clear(); dirtyFlag = true; } }

    /// <summary>
    /// Replaces the kind along with the value: after SetFloat on an integer key, GetInt answers its
    /// default.
    /// </summary>
    private void Set(string key, Kind kind, string value)
    {
        lock (gate)
        {
            Values[key] = (kind, value);
            dirtyFlag = true;
        }
    }

    /// <summary>Writes the store if it changed since the last save.</summary>
    public void Save()
    {
        // One save at a time, so a save from another thread can never write an older snapshot over a newer one.
        lock (writeGate) SaveLocked();
    }

    private void SaveLocked()
    {
        string text;
        lock (gate)
        {
            if (!dirtyFlag || values == null || fileUntouchable) return;
            var root = new JsonObject();
            // Sorted by key, so equal contents give the same text whatever the order of the sets.
            foreach (var (k, (kind, v)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                root[k] = new JsonObject { ["t"] = kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = v };
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared before the write, so a change made while the file is being written marks the
            // store again and is not missed by the next Save.
            dirtyFlag = false;
        }
        // Runs outside gate, so gets and sets do not wait for the disk.
        try { AtomicFile.WriteAllText(FilePath, text); }
        catch (Exception e)
        {
            Log.Error("Preferences - Save() cannot write " + FilePath + ": " + e.Message);
            // The changes are still only in memory, so the next Save must try again.
            lock (gate) dirtyFlag = true;
        }
    }
}
