/*
 * Checks which key the cache file on disk was written under, by decrypting it here without going
 * through CacheManager. The tests share one cycle: create a CacheFixture, call NoBuildKey, store a
 * value, Save, then inspect the key file and the cache file. CacheFixture.Restart stands between
 * writing and reading back, so that the later assertions speak about what the files hold. The
 * order matters: NoBuildKey has to come before the GetCache call whose key is under test.
 */
using System.Security.Cryptography;
using System.Text;
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Cache;

/// <summary>A build without a cache key of its own: each installation makes one, and files of earlier builds still open.</summary>
public class InstallKeyTests
{
    private const string EarlierPhrase = "LvTLHsG6Njxm9jrS0sFO4x7RHj7hBc6u6seQ2K4v";
    private const string EarlierSalt = "1c6113ac3814eb46a498703316ae97c8";

    /// <summary>
    /// An empty dictionary leaves both the pass phrase and the salt unset, which is the condition
    /// for using an installation key.
    /// </summary>
    private static void NoBuildKey() => BuildSettings.LoadFrom(new Dictionary<string, string?>());

    private static void Save(CacheManager m)
    {
        // The tests read the file straight after this, so Flush alone is not enough; the wait lets
        // the write finish first.
        m.Flush();
        m.WaitForWrite();
    }

    private static string KeyFile(CacheFixture f) => Path.Combine(f.World.DataDir, "cache", CacheCrypto.InstallKeyFile);

    /// <summary>
    /// Takes the phrase as text and uses its UTF-8 bytes, while a key file holds the phrase as
    /// Base64 bytes; hence the two overloads.
    /// </summary>
    private static bool OpensUnder(byte[] cipher, string phrase, string saltHex)
    {
        var phraseBytes = Encoding.UTF8.GetBytes(phrase);
        var salt = Convert.FromHexString(saltHex);
        return OpensUnder(cipher, phraseBytes, salt);
    }

    /// <summary>
    /// Repeats the derivation and cipher settings the cache must use, so changing either side alone
    /// makes the positive assertions fail. A wrong key usually fails on the padding, but by chance
    /// about one in 256 passes it; CacheFileFormat.Read must then reject the garbage. Exceptions of
    /// other kinds escape and fail the test.
    /// </summary>
    private static bool OpensUnder(byte[] cipher, byte[] phrase, byte[] salt)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(phrase, salt, 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        try
        {
            // The IV is not stored in the file: it is the first 16 of the 32 key bytes, one AES
            // block.
            CacheFileFormat.Read(new MemoryStream(aes.DecryptCbc(cipher, key[..16], PaddingMode.PKCS7)));
            return true;
        }
        catch (Exception e) when (e is CryptographicException or InvalidDataException or IOException) { return false; }
    }

    /// <summary>
    /// Skips the header at index 0, then takes Base64 from the second line and hex from the third.
    /// A malformed line throws instead of returning something unusable.
    /// </summary>
    private static (byte[] Phrase, byte[] Salt) ReadKey(string path)
    {
        var lines = File.ReadAllLines(path);
        return (Convert.FromBase64String(lines[1]), Convert.FromHexString(lines[2]));
    }

    [Fact]
    public void Each_installation_makes_its_own_key_readable_by_the_player_alone_and_keeps_using_it()
    {
        using var f = new CacheFixture();
        NoBuildKey();
        var m = CacheManager.GetCache("default", true);
        m.SetData("user_data", "progress", -1, CacheContentType.Text);
        Save(m);

        var keyFile = KeyFile(f);
        Assert.True(File.Exists(keyFile));
        // GetUnixFileMode is not supported on Windows. Elsewhere the match is exact, so any group
        // or other permission bit fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var (phrase, salt) = ReadKey(keyFile);
        var cipher = File.ReadAllBytes(f.FileOf("default"));
        Assert.True(OpensUnder(cipher, phrase, salt));
        Assert.False(OpensUnder(cipher, EarlierPhrase, EarlierSalt));

        var keyText = File.ReadAllText(keyFile);
        CacheFixture.Restart();
        Assert.Equal("progress", CacheManager.GetCache("default", true).GetData("user_data"));
        // Unchanged text shows the restart reused the key instead of making a second one that
        // happened to work.
        Assert.Equal(keyText, File.ReadAllText(keyFile));
        Assert.DoesNotContain(f.Lines, l => l.Text.Contains(Convert.ToBase64String(phrase), StringComparison.Ordinal));

        // Another installation has a key of its own.
        using var other = new CacheFixture();
        NoBuildKey();
        CacheManager.GetCache("default", true).SetData("x", "y", -1, CacheContentType.Text);
        Save(CacheManager.GetCache("default", true));
        Assert.NotEqual(keyText, File.ReadAllText(KeyFile(other)));
    }

    [Fact]
    public void Progress_written_under_the_key_earlier_builds_shipped_is_kept_and_written_again_under_the_installations()
    {
        using var f = new CacheFixture(EarlierPhrase, EarlierSalt);
        var old = CacheManager.GetCache("default", true);
        old.SetData("user_data", "levels of 1.1.0", -1, CacheContentType.Text);
        Save(old);
        CacheFixture.Restart();

        NoBuildKey();
        var m = CacheManager.GetCache("default", true);
        Assert.Equal("levels of 1.1.0", m.GetData("user_data"));
        // Falling back to the earlier key must count as a normal read, not as a damaged file being
        // set aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.FileOf("default"))!, "*.corrupt"));
        // Nothing was set since loading, so this passes only if opening a file under the earlier
        // key is itself reason enough to write it again.
        Save(m);

        var cipher = File.ReadAllBytes(f.FileOf("default"));
        var (phrase, salt) = ReadKey(KeyFile(f));
        Assert.True(OpensUnder(cipher, phrase, salt));
        Assert.False(OpensUnder(cipher, EarlierPhrase, EarlierSalt));
        CacheFixture.Restart();
        Assert.Equal("levels of 1.1.0", CacheManager.GetCache("default", true).GetData("user_data"));
    }

    [Fact]
    public void A_key_file_that_cannot_be_read_is_left_alone_and_the_progress_file_is_neither_read_nor_replaced()
    {
        using var f = new CacheFixture();
        NoBuildKey();
        var m = CacheManager.GetCache("default", true);
        m.SetData("user_data", "kept", -1, CacheContentType.Text);
        Save(m);
        CacheFixture.Restart();
        var keyFile = KeyFile(f);
        // Taken before the lock, to compare byte for byte afterwards.
        var progress = File.ReadAllBytes(f.FileOf("default"));
        var keyText = File.ReadAllText(keyFile);

        // Held by another program: the key is there, it just cannot be read now.
        using (new FileStream(keyFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var locked = CacheManager.GetCache("default", true);
            // The cache still works in memory without its key, but this value must not reach the
            // disk.
            locked.SetData("user_data", "this run", -1, CacheContentType.Text);
            Save(locked);
            Assert.Equal("this run", locked.GetData("user_data"));
            Assert.True(f.Logged(LogLevel.Error, "cannot be read"));
        }
        Assert.Equal(keyText, File.ReadAllText(keyFile));
        Assert.Equal(progress, File.ReadAllBytes(f.FileOf("default")));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(keyFile)!, "*.corrupt"));

        // The lock is released by now, so the key reads normally and "kept" comes back, not "this
        // run".
        CacheFixture.Restart();
        Assert.Equal("kept", CacheManager.GetCache("default", true).GetData("user_data"));
    }

    [Fact]
    public void A_damaged_key_file_is_kept_aside_and_replaced()
    {
        using var f = new CacheFixture();
        NoBuildKey();
        var keyFile = KeyFile(f);
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        // Has the expected three lines, but "!" is not a Base64 character, so decoding the second
        // one fails.
        File.WriteAllText(keyFile, "quorrin-cache-key 1\nnot base64!\n00\n");

        var m = CacheManager.GetCache("default", true);
        m.SetData("user_data", "fresh", -1, CacheContentType.Text);
        Save(m);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(keyFile)!, CacheCrypto.InstallKeyFile + ".*.corrupt"));
        // ReadKey would throw on the damaged text, so its success already shows that a new key
        // took its place.
        var (phrase, salt) = ReadKey(keyFile);
        Assert.True(OpensUnder(File.ReadAllBytes(f.FileOf("default")), phrase, salt));
    }
}
