using System.Security.Cryptography;
using System.Text;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>
/// AES-256-CBC with PKCS#7 over a whole cache file. Key and IV come from PBKDF2-HMAC-SHA1 (1000 rounds) over a pass
/// phrase and a 16-byte salt: those of the build settings "Cache:PassPhrase" and "Cache:Salt" (32 hex digits) when a
/// build is given them, otherwise this installation's own, made at its first start (<see cref="InstallKeyFile"/>).
/// The IV is the first 16 bytes of the key: the files have always been written that way.
/// </summary>
internal sealed class CacheCrypto
{
    /// <summary>This installation's key, beside the files it opens, readable by the player alone.</summary>
    public const string InstallKeyFile = "install.key";
    private const string InstallKeyMagic = "quorrin-cache-key 1";
    private const int Iterations = 1000;

    // Builds up to 1.1.0 shipped one key in their settings for every player. It is only ever read with, so that
    // their progress carries over; a file read with it is written again with this installation's key.
    private static readonly CacheCrypto EarlierBuilds = new(
        Encoding.UTF8.GetBytes("LvTLHsG6Njxm9jrS0sFO4x7RHj7hBc6u6seQ2K4v"), Convert.FromHexString("1c6113ac3814eb46a498703316ae97c8"));

    /// <summary>The key files of earlier builds may be in; null when it is this one.</summary>
    public CacheCrypto? Earlier => ReferenceEquals(this, EarlierBuilds) || SameKey(EarlierBuilds) ? null : EarlierBuilds;

    private readonly byte[] passPhrase;
    private readonly byte[] salt;

    private CacheCrypto(byte[] passPhrase, byte[] salt)
    {
        this.passPhrase = passPhrase;
        this.salt = salt;
    }

    private bool SameKey(CacheCrypto other) => passPhrase.AsSpan().SequenceEqual(other.passPhrase) && salt.AsSpan().SequenceEqual(other.salt);

    /// <summary>
    /// The settings' key when the build has one, else this installation's key in <paramref name="folder"/>, made
    /// there when there is none; null with the reason (never the key itself) when neither can be had. A key file that
    /// is there but cannot be read is left alone: a new key would make every file it opens unreadable for good.
    /// </summary>
    public static CacheCrypto? Open(string folder, out string? problem)
    {
        if (string.IsNullOrEmpty(CacheOptions.Current.PassPhrase) && string.IsNullOrEmpty(CacheOptions.Current.Salt))
            return OfInstallation(Path.Combine(folder, InstallKeyFile), out problem);
        return FromSettings(out problem);
    }

    private static CacheCrypto? FromSettings(out string? problem)
    {
        var phrase = CacheOptions.Current.PassPhrase;
        var saltText = CacheOptions.Current.Salt;
        if (string.IsNullOrEmpty(phrase)) { problem = "the setting " + CacheOptions.PassPhraseSetting + " is missing"; return null; }
        byte[] saltBytes;
        try { saltBytes = Convert.FromHexString(saltText ?? ""); }
        catch (FormatException) { problem = "the setting " + CacheOptions.SaltSetting + " is not hexadecimal"; return null; }
        if (saltBytes.Length != 16) { problem = "the setting " + CacheOptions.SaltSetting + " must hold 16 bytes (32 hex digits)"; return null; }
        problem = null;
        return new CacheCrypto(Encoding.UTF8.GetBytes(phrase), saltBytes);
    }

    private static CacheCrypto? OfInstallation(string path, out string? problem)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (!StoredFile.TryReadText(path, out var text, out var why))
            {
                problem = "the key file " + path + " cannot be read (" + why + ")";
                return null;
            }
            if (text != null)
            {
                var lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                byte[]? phrase = null, saltBytes = null;
                if (lines.Length == 3 && lines[0] == InstallKeyMagic)
                {
                    try { phrase = Convert.FromBase64String(lines[1]); saltBytes = Convert.FromHexString(lines[2]); }
                    catch (FormatException) { }
                }
                if (phrase is { Length: >= 16 } && saltBytes is { Length: 16 })
                {
                    problem = null;
                    return new CacheCrypto(phrase, saltBytes);
                }
                try
                {
                    var aside = KeptAside.Keep(path, move: true);
                    Log.Warning("CacheCrypto - the key file {0} is damaged; kept as {1}, a new key is made (files only the old key opens are kept aside when read)", path, aside);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = "the key file " + path + " is damaged and cannot be moved aside (" + e.Message + ")";
                    return null;
                }
            }
            if (TryCreate(path, out problem)) continue;
            if (problem != null) return null;
        }
        problem = "the key file " + path + " could not be made";
        return null;
    }

    // A new key, written whole and only where there is none: another process starting at the same moment keeps its
    // own, and the loser reads the winner's.
    private static bool TryCreate(string path, out string? problem)
    {
        problem = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                var text = InstallKeyMagic + "\n" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) + "\n"
                    + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + "\n";
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: false);
            Log.Info("CacheCrypto - this installation's cache key was made: {0}", path);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the key file " + path + " cannot be written (" + e.Message + ")";
            return false;
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private Aes CreateAes()
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(passPhrase, salt, Iterations, HashAlgorithmName.SHA1, 32);
        var iv = Rfc2898DeriveBytes.Pbkdf2(passPhrase, salt, Iterations, HashAlgorithmName.SHA1, 16);
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    public byte[] Decrypt(byte[] cipher)
    {
        using var aes = CreateAes();
        return aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>A stream that encrypts into <paramref name="target"/>; disposing it writes the final block.</summary>
    public Stream EncryptTo(Stream target)
    {
        using var aes = CreateAes();
        var transform = aes.CreateEncryptor();
        return new CryptoStream(target, transform, CryptoStreamMode.Write, leaveOpen: true);
    }
}
