namespace Talvoro.Platform;

/// <summary>
/// Reads a stored file telling "could not be read" apart from "read": a file that cannot be read right now (no
/// permission, held by another program, a failing disk) is not corrupt. Its owner warns, keeps what it has in memory,
/// tries again later, and never keeps it aside or writes over it. Only what was read can be judged corrupt.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// True with the content when the file was read, true with null when there is none; false with the reason when
    /// it is there but cannot be read, as a folder in the file's place cannot.
    /// </summary>
    public static bool TryRead(string path, out byte[]? content, out string problem)
    {
        content = null;
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "a folder is in the file's place";
            return false;
        }
        try
        {
            content = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary><see cref="TryRead(string, out byte[], out string)"/> as UTF-8 text.</summary>
    public static bool TryReadText(string path, out string? text, out string problem)
    {
        var read = TryRead(path, out var content, out problem);
        // As File.ReadAllText does, a leading byte order mark is no part of the text.
        var bom = System.Text.Encoding.UTF8.Preamble;
        text = content == null ? null : System.Text.Encoding.UTF8.GetString(content.AsSpan().StartsWith(bom) ? content.AsSpan(bom.Length) : content);
        return read;
    }
}
