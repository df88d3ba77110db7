using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvoro.Platform;

/// <summary>
/// The key-value preferences store: integers, floats and texts by key, kept in "prefs.json" in the data
/// folder. Changes are written at <see cref="Save"/> and when the app quits. A bad entry is dropped with a warning,
/// a corrupt file gives an empty store; either way the file is first kept aside (<see cref="KeptAside"/>). A file
/// that cannot be read or kept aside is left alone: the store lives in memory for the run. No call throws.
/// A world with a data folder of its own (<see cref="Engine.UseDataFolder"/>) has a store of its own.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly PreferenceStore process = new(() => DataFolder.ProcessCombine(FileName));

    private static PreferenceStore Store => Engine.Current?.OwnPreferences ?? process;

    internal static void Reload() => process.Reload();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store if it changed since the last save.</summary>
    public static void Save() => Store.Save();
}
