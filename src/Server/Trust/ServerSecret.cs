using System.Security.Cryptography;
using System.Text;

namespace Quorrin.Server;

/// <summary>
/// The server's own key for codes it stores (link codes): a stolen database alone does not let anyone try codes
/// offline. From "Players:CodeSecret" (the same on every process of one database), else made once in the data
/// folder, readable by the server's user only.
/// </summary>
public sealed class ServerSecret
{
    public const string FileName = "server-secret";
    private readonly byte[] key;

    private ServerSecret(byte[] key) => this.key = key;

    public static ServerSecret Load(TrustSettings trust, string dataDir)
    {
        if (trust.CodeSecret != null) return new ServerSecret(Encoding.UTF8.GetBytes(trust.CodeSecret));
        DataFiles.PrivateFolder(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            // Made beside it and moved in whole, so a process starting at the same time never reads half of it.
            var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            DataFiles.WriteNew(temp, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { File.Delete(temp); }   // another process made it first
        }
        var text = File.ReadAllText(path).Trim();
        if (text.Length < 32) throw new InvalidOperationException("the server secret in " + path + " is damaged: remove it to make a new one (open link codes stop working)");
        return new ServerSecret(Encoding.UTF8.GetBytes(text));
    }

    public string Hash(string purpose, string value) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(purpose + ":" + value)));
}
