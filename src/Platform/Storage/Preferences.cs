using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvoro.Platform;

/// <summary>
/// The key-value preferences store: integers, floats and texts by key, kept in "prefs.json" in the data
/// folder. Changes are written at <see cref="Save"/> and when the app quits. A corrupt file is logged,
/// kept aside as "prefs.json.corrupt" and replaced by an empty store.
/// </summary>
public static class Preferences
{
    private enum Kind { Int, Float, String }
    private static readonly object gate = new();
    private static readonly object writeGate = new();
    private static Dictionary<string, (Kind kind, string value)>? values;
    private static bool dirtyFlag;

    public const string FileName = "prefs.json";

    private static string FilePath => DataFolder.Combine(FileName);

    private static Dictionary<string, (Kind kind, string value)> Values
    {
        get
        {
            if (values == null) Load();
            return values!;
        }
    }

    internal static void Reload() { lock (gate) values = null; }

    private static void Load()
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        var path = FilePath;
        try
        {
            if (File.Exists(path))
            {
                var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new JsonException("the top level is not an object");
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject entry || entry["t"] is not JsonValue t || entry["v"] is not JsonValue v)
                        throw new JsonException("entry " + key + " is malformed");
                    var kind = t.GetValue<string>() switch
                    {
                        "i" => Kind.Int, "f" => Kind.Float, "s" => Kind.String,
                        var other => throw new JsonException("entry " + key + " has unknown type " + other)
                    };
                    result[key] = (kind, v.GetValue<string>());
                }
            }
        }
        // A repeated key reads as an ArgumentException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences - Load() " + path + " is unreadable, starting empty: " + e.Message);
            try { if (File.Exists(path)) File.Copy(path, path + ".corrupt", overwrite: true); }
            catch (IOException) { }
            result.Clear();
        }
        values = result;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.kind == Kind.Int && int.TryParse(e.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.kind == Kind.Float && float.TryParse(e.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return Values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.value : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (gate) if (Values.Remove(key)) dirtyFlag = true; }

    public static void DeleteAll() { lock (gate) { Values.Clear(); dirtyFlag = true; } }

    private static void Set(string key, Kind kind, string value)
    {
        lock (gate)
        {
            Values[key] = (kind, value);
            dirtyFlag = true;
        }
    }

    /// <summary>Writes the store if it changed since the last save.</summary>
    public static void Save()
    {
        // One save at a time, so a save from another thread can never write an older snapshot over a newer one.
        lock (writeGate) SaveLocked();
    }

    private static void SaveLocked()
    {
        string text;
        lock (gate)
        {
            if (!dirtyFlag || values == null) return;
            var root = new JsonObject();
            foreach (var (k, (kind, v)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                root[k] = new JsonObject { ["t"] = kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = v };
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirtyFlag = false;
        }
        try { AtomicFile.WriteAllText(FilePath, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences - Save() cannot write " + FilePath + ": " + e.Message);
            lock (gate) dirtyFlag = true;
        }
    }
}
