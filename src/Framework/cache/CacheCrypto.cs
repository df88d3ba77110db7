using System.Security.Cryptography;
using System.Text;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>
/// AES-256-CBC with PKCS#7 over a whole cache file. Key and IV come from PBKDF2-HMAC-SHA1 (1000 rounds) over
/// the pass phrase and salt of the build settings "Cache:PassPhrase" and "Cache:Salt" (32 hex digits).
/// The IV is the first 16 bytes of the key: the files have always been written that way.
/// </summary>
internal sealed class CacheCrypto
{
    public const string PassPhraseSetting = "Cache:PassPhrase";
    public const string SaltSetting = "Cache:Salt";
    private const int Iterations = 1000;

    private readonly byte[] passPhrase;
    private readonly byte[] salt;

    private CacheCrypto(byte[] passPhrase, byte[] salt)
    {
        this.passPhrase = passPhrase;
        this.salt = salt;
    }

    /// <summary>The settings' key material, or null with the reason (the values themselves are never shown).</summary>
    public static CacheCrypto? FromSettings(out string? problem)
    {
        var phrase = BuildSettings.Get(PassPhraseSetting);
        var saltText = BuildSettings.Get(SaltSetting);
        if (string.IsNullOrEmpty(phrase)) { problem = "the setting " + PassPhraseSetting + " is missing"; return null; }
        byte[] saltBytes;
        try { saltBytes = Convert.FromHexString(saltText ?? ""); }
        catch (FormatException) { problem = "the setting " + SaltSetting + " is not hexadecimal"; return null; }
        if (saltBytes.Length != 16) { problem = "the setting " + SaltSetting + " must hold 16 bytes (32 hex digits)"; return null; }
        problem = null;
        return new CacheCrypto(Encoding.UTF8.GetBytes(phrase), saltBytes);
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
