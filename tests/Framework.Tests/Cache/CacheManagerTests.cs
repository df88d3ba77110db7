/*
 * Tests the cache from its entries in memory to its files on disk. A test gets a manager from
 * CacheManager.GetCache, changes entries, and saves with Flush, which writes in the background
 * until WaitForWrite returns; CacheFixture.Restart then makes the next GetCache read the file
 * again. Other tests move WallClock.Override to age entries, run the engine for the driver object,
 * or store Cachable objects as JSON. Managers, clock and settings are static, so each test starts
 * with its own CacheFixture. FailingStream and GatedStream enter a write through WriteStreamFilter
 * to break it or hold it.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Talvoro.Cache;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Cache;

public class CacheManagerTests
{
    /// <summary>
    /// Registers the generated JSON metadata of the nested Cachable types before the first test
    /// runs, as the tests that save and load them depend on it.
    /// </summary>
    static CacheManagerTests() => FrameworkJson.Add(CachableJson.Default);

    /// <summary>
    /// Flush only starts the write. Without the wait a test could read the file, or restart, before
    /// the new content is there.
    /// </summary>
    private static void Save(CacheManager m)
    {
        m.Flush();
        m.WaitForWrite();
    }

    [Fact]
    public void A_namespace_written_by_one_manager_is_read_back_after_a_restart()
    {
        using var f = new CacheFixture();
        var m = CacheManager.GetCache("default", true);
        m.SetData("user_data", "{\"TotalNbAttempts\":3}", -1, CacheContentType.Text);
        m.SetData("short", "soon gone", 3600, CacheContentType.Text);
        m.SetData("nothing", null, -1, CacheContentType.Text);
        Save(m);
        Assert.True(m.IsSaved);

        CacheFixture.Restart();
        var again = CacheManager.GetCache("default", true);
        Assert.NotSame(m, again);
        Assert.Equal("{\"TotalNbAttempts\":3}", again.GetData("user_data"));
        Assert.Equal("soon gone", again.GetData("short"));
        // A stored null is a valid entry. GetData returns null for it as it does for a missing
        // key, so only IsCacheValid tells the two apart.
        Assert.True(again.IsCacheValid("nothing"));
        Assert.Null(again.GetData("nothing"));
        // Leaves ten seconds for the time that passes during the test. The remaining time is
        // counted from the first write, not from the reload.
        Assert.InRange(again.GetDataExpiration("short"), 3590, 3600);
    }

    /// <summary>
    /// Fixes the file format from the outside: the test derives the key and decrypts by itself, so
    /// a change to the key derivation, the cipher mode or the graph fails here before it makes
    /// stored files unreadable.
    /// </summary>
    [Fact]
    public void The_encrypted_file_is_aes_cbc_of_the_nrbf_graph_under_the_derived_key_and_a_plain_file_is_the_graph()
    {
        using var f = new CacheFixture();
        var secret = CacheManager.GetCache("consent", true);
        secret.SetData("CONSENT_DATA_KEY", "private", -1, CacheContentType.Text);
        Save(secret);
        var plain = CacheManager.GetCache("httpfiles", false);
        plain.SetData("index", "public", -1, CacheContentType.Text);
        Save(plain);

        var cipher = File.ReadAllBytes(f.FileOf("consent"));
        Assert.False(NrbfDecoder.StartsWithPayloadHeader(cipher));
        Assert.DoesNotContain("private", Encoding.UTF8.GetString(cipher));
        // PKCS7 padding fills up to whole blocks of 16 bytes and adds a full block when the data
        // already fits: 100 bytes become 112, and 112 become 128.
        Assert.Equal(0, cipher.Length % 16);
        // The key is 32 bytes of PBKDF2 with SHA-1 and 1000 rounds, over the UTF-8 pass phrase and
        // the salt decoded from hex. Each of these values has to match the cache's own.
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(CacheFixture.PassPhrase), Convert.FromHexString(CacheFixture.Salt), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        // The IV is the first 16 bytes of the key, so the file starts directly with cipher text
        // and stores no IV.
        var clear = aes.DecryptCbc(cipher, key[..16], PaddingMode.PKCS7);
        Assert.Equal("private", CacheFileFormat.Read(new MemoryStream(clear))["CONSENT_DATA_KEY"].Data);

        var plainBytes = File.ReadAllBytes(f.FileOf("httpfiles"));
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(plainBytes));
        Assert.Equal("public", CacheFileFormat.Read(new MemoryStream(plainBytes))["index"].Data);
        // Sorted before comparing, so the test does not depend on the order in which the folder is
        // listed.
        Assert.Equal(["consent", "httpfiles"], CacheManager.GetNamespaces().Order());
    }

    /// <summary>
    /// The first two cases are well-formed files under another key, the others are damaged content.
    /// All must end the same way: an empty namespace, the old bytes kept beside it, and a normal
    /// save afterwards.
    /// </summary>
    [Theory]
    [InlineData("other pass phrase")]
    [InlineData("other salt")]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("empty file")]
    public void An_unreadable_file_loads_as_an_empty_namespace_is_kept_aside_and_is_replaced_on_the_next_save(string kind)
    {
        using var f = new CacheFixture();
        // Writes a real encrypted file with one half of the key changed, then restarts and puts
        // the usual key back, so that the load below fails on the key alone.
        if (kind.StartsWith("other", StringComparison.Ordinal))
        {
            CacheFixture.UseKey(kind == "other pass phrase" ? "Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz9Zz" : CacheFixture.PassPhrase,
                kind == "other salt" ? "ffeeddccbbaa99887766554433221100" : CacheFixture.Salt);
            var writer = CacheManager.GetCache("default", true);
            writer.SetData("user_data", "old progress", -1, CacheContentType.Text);
            Save(writer);
            CacheFixture.Restart();
            CacheFixture.UseKey(CacheFixture.PassPhrase, CacheFixture.Salt);
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f.FileOf("default"))!);
            var good = new MemoryStream();
            CacheFileFormat.Write(good, [new("user_data", new CacheEntry(DateTime.UtcNow, -1, "old", CacheContentType.Text))]);
            // "truncated" is the first half of an unencrypted graph. The 512 random bytes are 32
            // whole cipher blocks, so their length alone does not give them away.
            File.WriteAllBytes(f.FileOf("default"), kind switch
            {
                "truncated" => good.ToArray()[..(int)(good.Length / 2)],
                "random bytes" => RandomNumberGenerator.GetBytes(512),
                _ => [],
            });
        }
        // Taken before GetCache, because loading moves the file aside; the copy must match these
        // bytes.
        var before = File.ReadAllBytes(f.FileOf("default"));

        var m = CacheManager.GetCache("default", true);
        Assert.Empty(m.GetEntries());
        Assert.True(f.Logged(LogLevel.Warning, "CacheManager - LoadCacheFile() namespace=default file is unreadable"));
        // The salt is compared without regard to case, since hex digits may be logged in either.
        Assert.DoesNotContain(f.Lines, l => l.Text.Contains(CacheFixture.PassPhrase, StringComparison.Ordinal) || l.Text.Contains(CacheFixture.Salt, StringComparison.OrdinalIgnoreCase));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(f.FileOf("default"))!, "default.dat.*.corrupt"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        // The file no longer stands under its own name and nothing has been saved yet, so the
        // namespace is not listed.
        Assert.Empty(CacheManager.GetNamespaces());

        m.SetData("user_data", "new progress", -1, CacheContentType.Text);
        Save(m);
        CacheFixture.Restart();
        Assert.Equal("new progress", CacheManager.GetCache("default", true).GetData("user_data"));
        // The save makes a new file and leaves the copy alone, so the old content can still be
        // recovered.
        Assert.Equal(before, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_write_killed_midway_keeps_the_previous_file_and_the_next_flush_writes_again()
    {
        using var f = new CacheFixture();
        var m = CacheManager.GetCache("default", true);
        // 200 values of over 100 characters make more than 20,000 bytes, so a failure after 4096
        // falls well inside the write.
        for (var i = 0; i < 200; i++) m.SetData("k" + i, new string('x', 100) + i, -1, CacheContentType.Text);
        Save(m);
        var before = File.ReadAllBytes(f.FileOf("default"));

        m.SetData("k0", "changed", -1, CacheContentType.Text);
        m.WriteStreamFilter = s => new FailingStream(s, failAfterBytes: 4096);
        Save(m);
        // The old file is unchanged because the new content goes to a temporary file first; after
        // the failure that file is removed as well.
        Assert.Equal(before, File.ReadAllBytes(f.FileOf("default")));
        Assert.True(f.Logged(LogLevel.Error, "CacheManager - WriteFile() namespace=default cannot write"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.FileOf("default"))!, "*.tmp"));

        // A process killed mid-write leaves its temporary file behind; it is no namespace and harms nothing.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(f.FileOf("default"))!, ".default.dat.1234abcd.tmp"), before[..100]);

        // No entry is set again here. The failed write must have left the change marked as
        // unsaved, or this save would have nothing to write.
        m.WriteStreamFilter = null;
        Save(m);
        CacheFixture.Restart();
        var again = CacheManager.GetCache("default", true);
        Assert.Equal("changed", again.GetData("k0"));
        Assert.Equal(200, again.GetEntries().Count);
        Assert.Equal(["default"], CacheManager.GetNamespaces());
    }

    [Fact]
    public void A_flush_while_a_write_runs_is_held_back_and_written_from_a_fresh_snapshot_once_it_finishes()
    {
        using var f = new CacheFixture();
        // The driver object is needed: the flush that is held back is started by a frame of the
        // engine, not by the end of the first write.
        CacheManager.CreateMonoObject();
        // Unencrypted, so that ReadPlain can look at the file directly.
        var m = CacheManager.GetCache("default", false);
        using var gate = new ManualResetEventSlim(false);
        m.SetData("a", "1", -1, CacheContentType.Text);
        m.WriteStreamFilter = s => new GatedStream(s, gate);
        m.Flush();
        // Flush has returned while the gate still holds the stream, so the write runs apart from
        // the caller.
        Assert.True(m.IsWriting);

        m.SetData("a", "2", -1, CacheContentType.Text);
        m.WriteStreamFilter = null;
        m.Flush(); // the first write still runs: nothing new starts
        gate.Set();
        m.WaitForWrite();
        // Memory already holds "2", but the running write keeps to the value it started with.
        Assert.Equal("1", ReadPlain(f.FileOf("default"))["a"].Data);

        // One frame lets the driver start the flush that was held back. Its snapshot is taken now,
        // which is why it holds "2".
        f.World.Step();
        m.WaitForWrite();
        Assert.Equal("2", ReadPlain(f.FileOf("default"))["a"].Data);
    }

    [Fact]
    public void The_write_works_on_a_snapshot_so_later_changes_wait_for_the_next_flush()
    {
        using var f = new CacheFixture();
        var m = CacheManager.GetCache("default", false);
        using var gate = new ManualResetEventSlim(false);
        m.SetData("a", "before", -1, CacheContentType.Text);
        m.WriteStreamFilter = s => new GatedStream(s, gate);
        m.Flush();
        // Set after Flush and before the gate opens, so the write is surely unfinished. If it read
        // the live entries, "after" and "b" would reach the file.
        m.SetData("a", "after", -1, CacheContentType.Text);
        m.SetData("b", "new", -1, CacheContentType.Text);
        gate.Set();
        m.WaitForWrite();
        var file = ReadPlain(f.FileOf("default"));
        Assert.Equal("before", file["a"].Data);
        Assert.False(file.ContainsKey("b"));
        // Memory is ahead of the file again, so the finished write must not mark the manager as
        // saved.
        Assert.False(m.IsSaved);
    }

    /// <summary>
    /// Default returns null and removes the expired entry, NoClear returns null and keeps it, and
    /// Forced returns the old value and keeps it.
    /// </summary>
    [Theory]
    [InlineData(CacheGetMode.Default, null, false)]
    [InlineData(CacheGetMode.NoClear, null, true)]
    [InlineData(CacheGetMode.Forced, "v", true)]
    public void An_expired_entry_reads_by_mode(CacheGetMode mode, string? expected, bool kept)
    {
        using var f = new CacheFixture();
        var m = CacheManager.GetCache("default", true);
        // An entry with this lifetime is expired as soon as it is set, so the clock need not move.
        m.SetData("k", "v", (double)CacheLifeTime.NoCache, CacheContentType.Text);
        Assert.False(m.IsCacheValid("k"));
        Assert.Equal(expected, m.GetData("k", mode));
        Assert.Equal(kept, m.GetEntries().ContainsKey("k"));
    }

    [Fact]
    public void Lifetimes_never_expire_keep_their_clock_for_the_same_duration_and_restart_for_another()
    {
        using var f = new CacheFixture();
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The delegate reads the local variable, so each new value of now moves the cache's clock.
        WallClock.Override = () => now;
        var m = CacheManager.GetCache("default", true);

        m.SetData("forever", "x", (double)CacheLifeTime.Infinite, CacheContentType.Text);
        m.SetData("hour", "1", (double)CacheLifeTime.Hour, CacheContentType.Text);
        now = now.AddMinutes(30);
        // The duration is the same as before, so the hour still counts from the first write: 3600
        // - 1800 leaves 1800 seconds. The value is replaced, but the content type stays Text
        // although ImageFile is passed.
        m.SetData("hour", "2", (double)CacheLifeTime.Hour, CacheContentType.ImageFile);
        Assert.Equal(1800, m.GetDataExpiration("hour"), 3);
        Assert.Equal(CacheContentType.Text, m.GetEntries()["hour"].ContentType);
        Assert.Equal("2", m.GetData("hour"));

        // Another duration restarts the clock, so the full 86400 seconds are left.
        m.SetData("hour", "3", (double)CacheLifeTime.Day, CacheContentType.Text);
        Assert.Equal(86400, m.GetDataExpiration("hour"), 3);

        now = now.AddYears(5);
        Assert.True(m.IsCacheValid("forever"));
        // -1 means no end. An expired entry and a missing one both give 0, never a negative rest.
        Assert.Equal(-1, m.GetDataExpiration("forever"));
        Assert.Equal(0, m.GetDataExpiration("hour"));
        Assert.Equal(0, m.GetDataExpiration("absent"));
        Assert.False(m.IsCacheValid("absent"));
        Assert.Equal(18144000, (int)CacheLifeTime.Month);

        // The entry expired years ago but is still there, since no read in Default mode has
        // removed it. A new duration counts from now and makes the old value valid again.
        m.SetDataExpiration("hour", 60);
        Assert.Equal("3", m.GetData("hour"));
        Assert.Equal(60, m.GetDataExpiration("hour"), 3);
        m.SetDataExpiration("absent", 60);
        Assert.True(f.Logged(LogLevel.Warning, "CacheManager - SetDataExpiration() failed because entries dct doesn't contain absent"));
    }

    /// <summary>
    /// The remover gets the stored text of an expired image entry, so that the file it describes
    /// can go together with the entry.
    /// </summary>
    [Fact]
    public void Expired_image_entries_hand_their_record_to_the_file_remover()
    {
        using var f = new CacheFixture();
        var removed = new List<string?>();
        CacheManager.ImageFileRemover = removed.Add;
        var now = DateTime.UtcNow;
        WallClock.Override = () => now;
        var m = CacheManager.GetCache("httpfiles", false);
        m.SetData("img", "{\"Content\":\"/x.png\"}", 10, CacheContentType.ImageFile);
        m.SetData("txt", "t", 10, CacheContentType.Text);
        // One second past the lifetime of both entries; the read in Default mode then removes
        // them.
        now = now.AddSeconds(11);
        Assert.Null(m.GetData("img"));
        Assert.Equal(["{\"Content\":\"/x.png\"}"], removed);
        Assert.Null(m.GetData("txt"));
        // The count is still 1: the text entry expired as well, but its value is not handed to the
        // remover.
        Assert.Single(removed);
    }

    [Fact]
    public void CleanUp_deletes_the_file_when_everything_expired_and_does_nothing_when_nothing_did()
    {
        using var f = new CacheFixture();
        var now = DateTime.UtcNow;
        WallClock.Override = () => now;
        var m = CacheManager.GetCache("default", true);
        m.SetData("a", "1", 60, CacheContentType.Text);
        m.SetData("b", "2", 120, CacheContentType.Text);
        Save(m);
        // Kept to prove that a clean-up that finds nothing expired does not write the file again.
        var stamp = File.GetLastWriteTimeUtc(f.FileOf("default"));

        m.CleanUp(true);
        Assert.True(m.IsSaved);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(f.FileOf("default")));

        // At 90 seconds "a" is past its 60 and "b" is still inside its 120.
        now = now.AddSeconds(90);
        m.CleanUp(true);
        Assert.Equal(["b"], m.GetEntries().Keys);
        // Removing an entry is a change like any other and reaches the file only with the next
        // save.
        Assert.False(m.IsSaved);
        Save(m);

        // 150 seconds in all, so "b" is gone too. With nothing left CleanUp deletes the file
        // itself, and no save is needed.
        now = now.AddSeconds(60);
        m.CleanUp(true);
        Assert.Empty(m.GetEntries());
        Assert.False(File.Exists(f.FileOf("default")));
    }

    [Fact]
    public void The_registry_keeps_one_manager_per_namespace_with_its_first_encryption_flag()
    {
        using var f = new CacheFixture();
        var a = CacheManager.GetCache("consent", true);
        Assert.Same(a, CacheManager.GetCache("consent", true));
        // The flag of a later call is ignored for an open namespace. Two managers with different
        // flags would write the same file in two formats.
        var b = CacheManager.GetCache("consent", false);
        Assert.Same(a, b);
        Assert.True(b.UseCryptography);

        a.SetData("k", "v", -1, CacheContentType.Text);
        a.ClearCache();
        Assert.Empty(a.GetEntries());
        Assert.False(a.IsSaved);
    }

    // Two ways a file is there but cannot be read, both also for root: another program holds it, or a folder is in its place.
    [Theory]
    [InlineData("held")]
    [InlineData("folder")]
    public void A_file_that_cannot_be_read_is_left_alone_changes_stay_in_memory_and_a_later_save_reads_it_and_keeps_both(string how)
    {
        using var f = new CacheFixture();
        var m = CacheManager.GetCache("default", true);
        m.SetData("user_data", "old", -1, CacheContentType.Text);
        m.SetData("other", "kept", -1, CacheContentType.Text);
        Save(m);
        var stored = File.ReadAllBytes(f.FileOf("default"));
        CacheFixture.Restart();

        FileStream? holder = null;
        // FileShare.None makes other attempts to open the file fail while the holder lives.
        if (how == "held") holder = new FileStream(f.FileOf("default"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        else
        {
            File.Delete(f.FileOf("default"));
            Directory.CreateDirectory(f.FileOf("default"));
        }
        IReadOnlyDictionary<string, CacheEntry>? lateRead = null;
        try
        {
            var blind = CacheManager.GetCache("default", true);
            // Called once the stored file can be read after all; until then lateRead must stay
            // null.
            blind.LateRead = e => lateRead = e;
            Assert.True(f.Logged(LogLevel.Warning, "CacheManager - LoadCacheFile() namespace=default cannot read"));
            Assert.Empty(blind.GetEntries());
            blind.SetData("user_data", "new", -1, CacheContentType.Text);
            blind.SetData("fresh", "x", -1, CacheContentType.Text);
            // Saves twice to show that repeated attempts do not end in writing over a file whose
            // content is still unknown.
            Save(blind);
            Save(blind);
            Assert.True(blind.CannotSave);
            Assert.True(CacheManager.AnyCannotSave);
            Assert.False(blind.IsSaved);
            // A file that cannot be opened is not treated as corrupt, so no copy is put aside.
            Assert.Empty(KeptAside.CopiesOf(f.FileOf("default")));
            Assert.Null(lateRead);
        }
        finally { holder?.Dispose(); }
        if (how == "held") Assert.Equal(stored, File.ReadAllBytes(f.FileOf("default")));
        else
        {
            // The folder must still be there, untouched by the saves. It then makes way for the
            // stored bytes, which stands for the file becoming readable.
            Assert.True(Directory.Exists(f.FileOf("default")));
            Directory.Delete(f.FileOf("default"));
            File.WriteAllBytes(f.FileOf("default"), stored);
        }

        // There was no restart, so this is the same manager, with its unsaved changes still in
        // memory. The save reads the file first, merges it and then writes.
        var again = CacheManager.GetCache("default", true);
        Save(again);
        Assert.False(again.CannotSave);
        // LateRead gets only the stored entry that memory had replaced: "old" is handed over,
        // while "other" is simply merged.
        Assert.Equal("old", Assert.Single(lateRead!).Value.Data);
        CacheFixture.Restart();
        var after = CacheManager.GetCache("default", true);
        // Memory wins for "user_data", "other" comes from the file, and "fresh" existed only in
        // memory.
        Assert.Equal(("new", "kept", "x"), (after.GetData("user_data"), after.GetData("other"), after.GetData("fresh")));
        Assert.Empty(KeptAside.CopiesOf(f.FileOf("default")));
    }

    [Fact]
    public void With_half_the_key_settings_an_encrypted_namespace_lives_in_memory_and_leaves_the_file_alone()
    {
        using var f = new CacheFixture();
        var m = CacheManager.GetCache("default", true);
        m.SetData("user_data", "kept", -1, CacheContentType.Text);
        Save(m);
        var before = File.ReadAllBytes(f.FileOf("default"));
        CacheFixture.Restart();

        // A build given a salt and no pass phrase is misconfigured: nothing is written under a key it did not mean.
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Cache:Salt"] = CacheFixture.Salt });
        var keyless = CacheManager.GetCache("default", true);
        Assert.True(f.Logged(LogLevel.Error, "CacheManager - CacheManager() namespace=default is kept in memory only: the setting Cache:PassPhrase is missing"));
        Assert.Empty(keyless.GetEntries());
        keyless.SetData("user_data", "lost", -1, CacheContentType.Text);
        // Flush has no key to write with, so the change stays in memory and the file keeps its
        // bytes.
        Save(keyless);
        Assert.Equal(before, File.ReadAllBytes(f.FileOf("default")));
    }

    [Fact]
    public void The_driver_flushes_on_scene_loads_and_pauses_and_quit_and_survives_scene_unloads()
    {
        using var f = new CacheFixture();
        SceneManager.Register("Level", _ => { });
        CacheManager.CreateMonoObject();
        // The second call must find the existing driver; two of them would flush each change
        // twice.
        CacheManager.CreateMonoObject();
        var drivers = GameObject.FindObjectsOfType<CacheManagerMono>();
        Assert.Single(drivers);
        Assert.Equal("CacheManager", drivers[0].GameObject.Name);

        var m = CacheManager.GetCache("default", true);
        m.SetData("step", "scene", -1, CacheContentType.Text);
        f.World.Step(3);
        // Frames alone save nothing here; only the scene load that follows does.
        Assert.False(m.IsSaved);
        var op = SceneManager.LoadSceneAsync("Level");
        f.World.Engine.RunUntil(() => op.IsDone, 1);
        Assert.True(m.IsSaved);

        m.SetData("step", "resume", -1, CacheContentType.Text);
        // False is the return from a pause, which does not flush; only going into the pause does.
        f.World.Engine.SendApplicationPause(false);
        Assert.False(m.IsSaved);
        f.World.Engine.SendApplicationPause(true);
        Assert.True(m.IsSaved);

        var unload = SceneManager.UnloadSceneAsync("Level");
        f.World.Engine.RunUntil(() => unload.IsDone, 1);
        // The driver belongs to no single scene, so unloading one must leave it in place.
        Assert.Single(GameObject.FindObjectsOfType<CacheManagerMono>());

        m.SetData("step", "quit", -1, CacheContentType.Text);
        f.World.Engine.Quit();
        Assert.True(m.IsSaved);
        // Quit also waits for the write to finish, because the process may end right after it.
        Assert.False(m.IsWriting);
        Assert.Equal("quit", CacheFileFormat.Read(new MemoryStream(Decrypt(File.ReadAllBytes(f.FileOf("default")))))["step"].Data);
    }

    [Fact]
    public void Changes_after_the_last_flush_are_not_on_disk_and_the_delayed_save_writes_them_after_its_game_time()
    {
        using var f = new CacheFixture();
        CacheManager.CreateMonoObject();
        var m = CacheManager.GetCache("default", true);
        m.SetData("a", "1", -1, CacheContentType.Text);
        // Without an auto-save frequency, time alone never writes; no file exists after five
        // seconds.
        f.World.Engine.Simulate(5);
        Assert.False(File.Exists(f.FileOf("default")));

        m.AutoSaveFrequency = 2;
        m.SetData("a", "2", -1, CacheContentType.Text);
        m.SetData("a", "3", -1, CacheContentType.Text);
        // 1.5 seconds is short of the 2 set above; one more makes 2.5 and the save has run. The
        // time is the engine's, so the test does not really wait.
        f.World.Engine.Simulate(1.5f);
        Assert.False(m.IsSaved);
        f.World.Engine.Simulate(1);
        Assert.True(m.IsSaved);
        m.WaitForWrite();
        CacheFixture.Restart();
        Assert.Equal("3", CacheManager.GetCache("default", true).GetData("a"));
    }

    /// <summary>
    /// Guards against a new object with default values wiping what the player had stored: it may
    /// save only after a load, or when forced.
    /// </summary>
    [Fact]
    public void Cachable_objects_do_not_overwrite_a_stored_copy_until_loaded_or_forced()
    {
        using var f = new CacheFixture();
        var stored = new Settings { Volume = 3 };
        stored.SaveInCache(force: true);
        Assert.Contains("\"Volume\":3", CacheManager.GetCache("default", true).GetData("Settings"));

        var fresh = new Settings { Volume = 9 };
        // This object has not been loaded and a copy exists, so the call leaves the stored 3 in
        // place.
        fresh.SaveInCache();
        Assert.Contains("\"Volume\":3", CacheManager.GetCache("default", true).GetData("Settings"));

        Assert.True(fresh.LoadFromCache());
        Assert.Equal(3, fresh.Volume);
        fresh.Volume = 5;
        // The load above has tied the object to its stored copy, so it may now overwrite it
        // without force.
        fresh.SaveInCache();
        Assert.Contains("\"Volume\":5", CacheManager.GetCache("default", true).GetData("Settings"));
        Assert.True(fresh.IsCacheValid());
        fresh.ClearCache();
        Assert.False(fresh.IsCacheValid());
        // Broken text gives false rather than an exception.
        Assert.False(fresh.Deserialize("{not json"));
    }

    [Fact]
    public void CleanUpAll_cleans_only_open_namespaces_and_DeleteAllCache_empties_memory_and_folder()
    {
        using var f = new CacheFixture();
        var now = DateTime.UtcNow;
        WallClock.Override = () => now;
        var plain = CacheManager.GetCache("httpfiles", false);
        plain.SetData("index", "x", 10, CacheContentType.Text);
        Save(plain);
        var secret = CacheManager.GetCache("default", true);
        secret.SetData("a", "1", 10, CacheContentType.Text);
        Save(secret);
        // Closes both namespaces, so that only the one asked for next takes part in the clean-up.
        CacheFixture.Restart();

        // Only "default" is open again: the plain file must not be read as encrypted and thrown away.
        var reopened = CacheManager.GetCache("default", true);
        // Both entries lived 10 seconds and are expired by now. That the plain file stays is
        // therefore due to its namespace being closed, not to its age.
        now = now.AddSeconds(20);
        CacheManager.CleanUpAll(true);
        Assert.False(File.Exists(f.FileOf("default")));
        Assert.True(File.Exists(f.FileOf("httpfiles")));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.FileOf("default"))!, "*.corrupt"));

        reopened.SetData("b", "2", -1, CacheContentType.Text);
        // Works on the whole folder, so the closed "httpfiles" goes too, and the open manager
        // loses the entry it had not saved.
        CacheManager.DeleteAllCache();
        Assert.Empty(reopened.GetEntries());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.FileOf("default"))!));
        Assert.Empty(CacheManager.GetNamespaces());
    }

    [Fact]
    public void Debug_lines_name_the_namespace_the_key_and_the_mode()
    {
        using var f = new CacheFixture();
        // A static switch: the finally block turns it off again, so that the log of later tests is
        // not affected.
        CacheManager.DEBUG = true;
        try
        {
            var m = CacheManager.GetCache("default", true);
            m.SetData("k", "v", 60, CacheContentType.Text);
            m.GetData("k", CacheGetMode.Forced);
            Save(m);
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - CacheManager() namespace=default"));
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - LoadCacheFile() namespace=default useCryptography=True fileName="));
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - SetData() namespace=default key=k seconds=60 contentType=Text value=v"));
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - GetData() namespace=default key=k mode=Forced"));
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - GetData() cache found"));
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - Flush() namespace=default"));
            Assert.True(f.Logged(LogLevel.Info, "CacheManager - WriteFile() namespace=default useCryptography=True duration="));
        }
        finally { CacheManager.DEBUG = false; }
    }

    public sealed class Settings : Cachable
    {
        public int Volume { get; set; }
    }

    [Fact]
    public void Cachable_public_fields_are_stored_and_read_back_and_constants_and_statics_are_left_alone()
    {
        using var f = new CacheFixture();
        Progress.Runs = 7;
        new Progress { Level = 4, Names = ["a", "b"], Volume = 2 }.SaveInCache(force: true);
        var stored = CacheManager.GetCache("default", true).GetData("Progress")!;
        Assert.Contains("\"Level\":4", stored);
        Assert.DoesNotContain("Runs", stored);

        // Changed after the save, so that a load that restored statics would bring back 7 and fail
        // the last assertion.
        Progress.Runs = 1;
        var loaded = new Progress();
        Assert.True(loaded.LoadFromCache());
        Assert.Equal(4, loaded.Level);
        Assert.Equal(["a", "b"], loaded.Names);
        Assert.Equal(2, loaded.Volume);
        Assert.Equal(1, Progress.Runs);
    }

    [Fact]
    public void Cachable_deserialize_fills_the_members_named_in_the_text_and_leaves_the_others()
    {
        using var f = new CacheFixture();
        using var log = new Localization.LogCapture();
        var p = new Progress { Level = 4, Names = ["kept"], Volume = 9 };
        // Only Level is named in both the text and the class, so it becomes 6. The unknown name is
        // ignored, and Names and Volume keep their values.
        Assert.True(p.Deserialize("{\"Level\":6,\"Unknown\":1}"));
        Assert.Equal((6, 9), (p.Level, p.Volume));
        Assert.Equal(["kept"], p.Names);
        Assert.Equal("Progress", p.CacheKey);

        // A member of the wrong type leaves the whole object as it was.
        Assert.False(p.Deserialize("{\"Level\":7,\"Volume\":\"loud\"}"));
        // Level 7 was readable and came before the wrong Volume, yet it is still 6: the members
        // are applied together or not at all.
        Assert.Equal((6, 9), (p.Level, p.Volume));
        // Valid JSON, but not an object, so there are no members to take.
        foreach (var text in new[] { "null", "[1]", "5" }) Assert.False(p.Deserialize(text), text);
        Assert.Equal((6, 9), (p.Level, p.Volume));
    }

    /// <summary>
    /// Has a constant, a static, public fields and a property, to show which kinds are stored.
    /// Fields count only because CachableJson sets IncludeFields; System.Text.Json skips them by
    /// default.
    /// </summary>
    public sealed class Progress : Cachable
    {
        public const string Kind = "progress";
        public static int Runs;
        public int Level;
        public List<string> Names = new();
        public int Volume { get; set; }
    }

    /// <summary>
    /// Works only for a namespace opened without encryption, and only once its write has finished.
    /// </summary>
    private static Dictionary<string, CacheEntry> ReadPlain(string path) => CacheFileFormat.Read(new MemoryStream(File.ReadAllBytes(path)));

    /// <summary>
    /// Must use the same derivation as the cache: the key from pass phrase and salt, and its first
    /// 16 bytes as the IV.
    /// </summary>
    private static byte[] Decrypt(byte[] cipher)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(CacheFixture.PassPhrase), Convert.FromHexString(CacheFixture.Salt), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, key[..16], PaddingMode.PKCS7);
    }

    /// <summary>Stands for a process killed in the middle of a write.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// Bytes passed on so far, over all calls, since the writer may deliver the file in many
        /// pieces.
        /// </summary>
        private int written;
        /// <summary>
        /// Leads to the span overload, so the count and the failure sit in one place whichever
        /// overload the writer uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Passes on the part that still fits and then throws. With a limit of 4096 and 4000
            // bytes written, a buffer of 200 gets 96 bytes through, so the file really ends in the
            // middle.
            if (written + buffer.Length > failAfterBytes)
            {
                inner.Write(buffer[..Math.Max(0, failAfterBytes - written)]);
                throw new IOException("killed in the middle of the write");
            }
            written += buffer.Length;
            inner.Write(buffer);
        }
        public override void Flush() => inner.Flush();
        /// <summary>
        /// Write-only and without seeking: a writer that tried to read, seek or ask for the length
        /// would fail with an exception instead of passing unnoticed.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Holds a write until the test lets it go.</summary>
    private sealed class GatedStream(Stream inner, ManualResetEventSlim gate) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Blocks each write until the gate is set; it stays set, so later writes pass at once.
            // After 30 seconds the write goes on anyway, so a failed test does not leave it
            // hanging.
            gate.Wait(TimeSpan.FromSeconds(30));
            inner.Write(buffer);
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CacheManagerTests.Settings))]
[JsonSerializable(typeof(CacheManagerTests.Progress))]
internal sealed partial class CachableJson : JsonSerializerContext { }
