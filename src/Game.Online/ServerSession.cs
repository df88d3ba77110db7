using System.Text.Json;
using System.Text.Json.Nodes;

using Talvoro.Platform;

namespace Quorrin.Online;

/// <summary>
/// The player this machine is signed in as. The token is this machine's credential with the server and is kept in
/// the player's own data folder, as a browser keeps its session; it never goes to a log.
/// </summary>
public sealed record ServerSession(string PlayerId, string Token, string Name)
{
    public static ServerSession? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) return null;
            var id = o["playerId"]?.GetValue<string>();
            var token = o["token"]?.GetValue<string>();
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) return null;
            return new ServerSession(id, token, o["name"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("GameServer - the session file is unreadable, signing in again: " + e.Message);
            return null;
        }
    }

    public void Save(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, new JsonObject { ["playerId"] = PlayerId, ["token"] = Token, ["name"] = Name }.ToJsonString());
            // The token signs in as the player: the file is this user's alone.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameServer - the session cannot be kept: " + e.Message);
        }
    }

    public override string ToString() => "ServerSession(" + PlayerId + ", " + Name + ")";
}
