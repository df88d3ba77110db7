namespace Quorrin.Server;

/// <summary>The server's files in its data folder are its user's alone: the folder 0700, each file 0600.</summary>
public static class DataFiles
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void PrivateFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, Folder);
        else if ((File.GetUnixFileMode(dir) & ~Folder) != 0) File.SetUnixFileMode(dir, Folder);
    }

    /// <summary>Makes the file when missing (empty) and narrows an existing one to 0600.</summary>
    public static void PrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Private })) { }
        else if ((File.GetUnixFileMode(path) & ~Private) != 0) File.SetUnixFileMode(path, Private);
    }

    /// <summary>Writes a file that must not exist yet, created 0600.</summary>
    public static void WriteNew(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Private;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}
