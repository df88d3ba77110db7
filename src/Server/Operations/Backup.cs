using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace Quorrin.Server;

/// <summary>
/// `Quorrin.Server backup --to FILE`: a consistent copy of the running SQLite database in one file, written while the
/// server keeps serving (a plain copy of the file misses what is still in its WAL). PostgreSQL has pg_dump for this.
/// </summary>
public static class Backup
{
    public static async Task<int> RunAsync(string[] args)
    {
        var config = ServerHost.Configuration(args);
        var settings = ServerSettings.From(config);
        var to = config["to"];
        if (string.IsNullOrWhiteSpace(to))
        {
            Console.Error.WriteLine("Quorrin.Server backup - usage: Quorrin.Server backup --to FILE [--data-dir DIR]");
            return 2;
        }
        if (settings.Provider != "sqlite")
        {
            Console.Error.WriteLine("Quorrin.Server backup - the database is PostgreSQL: back it up with pg_dump (see the README)");
            return 1;
        }
        var source = Path.Combine(Path.GetFullPath(settings.DataDir), Data.Database.SqliteFile);
        var target = Path.GetFullPath(to);
        if (!File.Exists(source))
        {
            Console.Error.WriteLine("Quorrin.Server backup - no database at " + source);
            return 1;
        }
        if (File.Exists(target))
        {
            Console.Error.WriteLine("Quorrin.Server backup - " + target + " exists already: name a new file");
            return 1;
        }
        await CopyAsync(source, target);
        Console.WriteLine("Quorrin.Server backup - wrote " + target);
        return 0;
    }

    /// <summary>Writes one self-contained file as of one moment: a read transaction sees the WAL, writers go on.</summary>
    public static async Task CopyAsync(string sqliteFile, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = sqliteFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 60 }.ToString();
        await using var c = new SqliteConnection(cs);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // The file name is a bound value, never part of the statement's text.
        cmd.CommandText = "VACUUM INTO @target";
        cmd.Parameters.AddWithValue("@target", target);
        await cmd.ExecuteNonQueryAsync();
        // The copy holds what the database does (token hashes, saves): its owner's alone, as the data folder's files.
        DataFiles.PrivateFile(target);
    }
}
