using System.Text;
using System.Text.Json;

namespace Quorrin.Server.Tests;

/// <summary>A backup taken while the server writes, restored into a fresh folder, has everything committed before it.</summary>
public sealed class BackupTests
{
    private static object Commit(long baseVersion, string text) =>
        new { baseVersion, playedTimeMs = 1000, description = "Saved game", data = Convert.ToBase64String(Encoding.ASCII.GetBytes(text)) };

    [Fact]
    public async Task A_backup_of_the_running_server_restores_into_a_new_data_folder()
    {
        var restored = StartupTests.TempDir();
        var file = Path.Combine(StartupTests.TempDir(), "backup.db");
        try
        {
            RunningServer.Player p;
            await using (var s = await RunningServer.StartAsync(Backend.Sqlite))
            {
                p = await s.SignInAsync();
                await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(0, "kept in the backup"));
                // The server keeps running and writing while the copy is taken (its writes sit in the WAL).
                var (code, stdout, stderr) = await StartupTests.RunServerAsync("backup", "--to", file, "--data-dir", s.DataDir);
                Assert.True(code == 0, stdout + stderr);
                await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(1, "made after the backup"));
                var again = await StartupTests.RunServerAsync("backup", "--to", file, "--data-dir", s.DataDir);
                Assert.Equal(1, again.code);
                Assert.Contains("exists already", again.stderr);
            }

            // The restore as the README tells it: the backup becomes the data folder's database file.
            File.Copy(file, Path.Combine(restored, Data.Database.SqliteFile));
            await using var r = await RunningServer.StartAsync(Backend.Sqlite, dataDir: restored);
            var (status, save) = await r.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
            Assert.Equal(200, status);
            Assert.Equal("kept in the backup", Encoding.ASCII.GetString(Convert.FromBase64String(save.GetProperty("data").GetString()!)));
            Assert.Equal(1, save.GetProperty("version").GetInt64());
        }
        finally
        {
            Directory.Delete(restored, true);
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }
}
