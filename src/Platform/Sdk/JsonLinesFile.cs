using System.Globalization;
using System.Text.Json;

namespace Talvoro.Platform;

/// <summary>
/// What the desktop SDKs write instead of sending: one JSON object per call, appended as a line to a file in the
/// data folder, with the time, the call and its name first. One lock for all such files keeps lines whole.
/// </summary>
internal static class JsonLinesFile
{
    private static readonly object gate = new();

    /// <summary>
    /// Moves the file's lines to <paramref name="sending"/> for an upload, unless lines taken before are still
    /// waiting there; answers whether there is anything to send. Appends made meanwhile start a new file.
    /// </summary>
    public static bool TakeForSending(string path, string sending)
    {
        lock (gate)
        {
            if (File.Exists(sending)) return true;
            if (!File.Exists(path)) return false;
            File.Move(path, sending);
            return true;
        }
    }

    /// <summary>Appends one line; returns null when written, else why not (the caller decides how to report it).</summary>
    public static string? Append(string path, string call, string name, Action<Utf8JsonWriter>? extra)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", WallClock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            w.WriteString("name", name);
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                buffer.Position = 0;
                buffer.CopyTo(fs);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }
}
