/*
 * Checks the cache against stored fixture files, both by loading them and by writing them back.
 * Place copies a fixture to where the "default" cache keeps its file, and has to run before
 * GetCache so that the file is there to load. The write test then decrypts the new file itself,
 * decodes it with NrbfDecoder and compares it with the plain dictionary-graph fixture. Since two
 * decoded graphs can't be compared directly, Shape turns each into text through Describe and Name.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection.Metadata;
using System.Security.Cryptography;
using System.Text;
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Cache;

/// <summary>Cache files kept as bytes (see Fixtures/README.md): both stored layouts load, and the game writes the dictionary graph.</summary>
public class StoredLayoutTests
{
    /// <summary>
    /// The extra 1234567 ticks add .1234567 s to 9:30:15, so the comparisons below pass only if
    /// times keep their full tick precision.
    /// </summary>
    private static readonly DateTime t0 = new DateTime(2025, 11, 2, 9, 30, 15, DateTimeKind.Utc).AddTicks(1234567);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Cache", "Fixtures", name);

    private static void Place(CacheFixture f, string fixture)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(f.FileOf("default"))!);
        // File.Copy without an overwrite flag throws if the target exists, so this needs a data
        // folder where the cache has not yet written its file.
        File.Copy(Fixture(fixture), f.FileOf("default"));
    }

    [Theory]
    [InlineData("dictionary-graph", true)]
    [InlineData("dictionary-graph", false)]
    [InlineData("entry-map", true)]
    [InlineData("entry-map", false)]
    public void A_stored_file_in_either_layout_loads_whole_plain_or_encrypted(string layout, bool encrypted)
    {
        using var f = new CacheFixture();
        Place(f, layout + (encrypted ? ".encrypted.dat" : ".plain.dat"));

        var m = CacheManager.GetCache("default", encrypted);

        Assert.False(f.Logged(LogLevel.Warning, "unreadable"), string.Join("\n", f.Lines.Select(l => l.Text)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.FileOf("default"))!, "*.corrupt"));
        var entries = m.GetEntries();
        // The keys are compared in sequence, so the order of the entries in the file counts as
        // well as their names.
        Assert.Equal(["user_data", "language", "nothing"], entries.Keys);
        // The expected entry borrows the loaded Data, so this line proves the time, expiration and
        // content type; the text itself is probed by the Contains below.
        Assert.Equal(new CacheEntry(t0, -1, entries["user_data"].Data, CacheContentType.Text), entries["user_data"]);
        Assert.Contains("\"level02\":{\"Score\":1", entries["user_data"].Data, StringComparison.Ordinal);
        Assert.Equal(new CacheEntry(t0.AddSeconds(5), 18144000, "fr-FR ✓", CacheContentType.Text), entries["language"]);
        Assert.Equal(new CacheEntry(t0.AddSeconds(9), 3600, null, CacheContentType.ImageFile), entries["nothing"]);
        Assert.All(entries.Values, e => Assert.Equal(DateTimeKind.Utc, e.Time.Kind));
    }

    /// <summary>
    /// Both layouts are compared with the same dictionary-graph fixture, so a file loaded as
    /// entry-map has to come out converted to the other layout.
    /// </summary>
    [Theory]
    [InlineData("dictionary-graph")]
    [InlineData("entry-map")]
    public void The_game_writes_back_what_it_loaded_as_the_stored_dictionary_graph_record_for_record(string layout)
    {
        using var f = new CacheFixture();
        Place(f, layout + ".encrypted.dat");
        var m = CacheManager.GetCache("default", true);
        // A change makes the flush write; the entry keeps its place in the map, and its old start for the comparison.
        m.SetData("user_data", m.GetData("user_data"), -1, CacheContentType.Text);
        m.GetEntries()["user_data"] = m.GetEntries()["user_data"] with { Time = t0 };
        m.Flush();
        // The file is read back right after this, so the write has to be finished first.
        m.WaitForWrite();

        var written = NrbfDecoder.Decode(new MemoryStream(Decrypt(File.ReadAllBytes(f.FileOf("default")))));
        var stored = NrbfDecoder.Decode(File.OpenRead(Fixture("dictionary-graph.plain.dat")));
        Assert.Equal(Shape(stored), Shape(written));
    }

    /// <summary>
    /// Repeats the cache's encryption with library calls: PBKDF2 over the pass phrase and salt
    /// gives 32 bytes, used whole as the AES key, with the first 16 also serving as the IV. The
    /// iteration count, hash and padding must match what the cache uses, or decryption fails and
    /// the write test with it.
    /// </summary>
    private static byte[] Decrypt(byte[] cipher)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(CacheFixture.PassPhrase), Convert.FromHexString(CacheFixture.Salt), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, key[..16], PaddingMode.PKCS7);
    }

    // The graph as text: record kinds, type names without their libraries, member names and values. The
    // dictionary's change count is left out: it tells how often the map changed, not what it holds.
    private static string Shape(SerializationRecord root)
    {
        var sb = new StringBuilder();
        Describe(root, 0, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Appends one record and, by recursion, what it holds. Depth counts indents of two spaces: a
    /// class at depth 0 prints its members two spaces in, and a record nested in a member starts at
    /// depth 2, four spaces in.
    /// </summary>
    private static void Describe(SerializationRecord? record, int depth, StringBuilder sb)
    {
        var pad = new string(' ', depth * 2);
        switch (record)
        {
            case null:
                sb.Append(pad).AppendLine("null");
                return;
            case ClassRecord c:
                sb.Append(pad).Append(c.RecordType).Append(' ').AppendLine(Name(c.TypeName));
                foreach (var member in c.MemberNames)
                {
                    var value = c.GetRawValue(member);
                    sb.Append(pad).Append("  .").Append(member).Append(" = ");
                    // Nested records go on lines of their own. The change count is masked at depth
                    // 0, on the root dictionary, so a member called Version deeper in the graph is
                    // still compared. Numbers are printed with their type name, so an Int32 1 and
                    // an Int64 1 differ.
                    if (value is SerializationRecord nested) { sb.AppendLine(); Describe(nested, depth + 2, sb); }
                    else if (member == "Version" && depth == 0) sb.AppendLine("(count)");
                    else sb.AppendLine(value switch
                    {
                        null => "null",
                        string s => "\"" + s + "\"",
                        DateTime d => d.Ticks + " " + d.Kind,
                        IFormattable v => v.GetType().Name + " " + v.ToString(null, CultureInfo.InvariantCulture),
                        var other => other.ToString(),
                    });
                }
                return;
            case SZArrayRecord<SerializationRecord> array:
                sb.Append(pad).Append(array.RecordType).Append(' ').Append(Name(array.TypeName)).Append(" length ").Append(array.Length).AppendLine();
                foreach (var item in array.GetArray()) Describe(item, depth + 1, sb);
                return;
            // Other kinds of record add their kind and type name to the text, without a value.
            default:
                sb.Append(pad).Append(record.RecordType).Append(' ').AppendLine(Name(record.TypeName));
                return;
        }
    }

    /// <summary>
    /// Builds the name from its parts because the FullName of a constructed generic type carries
    /// the library names of its arguments. An array of pairs becomes
    /// System.Collections.Generic.KeyValuePair`2[System.String,System.Int32][], with no library in
    /// it.
    /// </summary>
    private static string Name(TypeName t)
    {
        if (t.IsSZArray) return Name(t.GetElementType()) + "[]";
        if (t.IsConstructedGenericType)
            return t.GetGenericTypeDefinition().FullName + "[" + string.Join(",", t.GetGenericArguments().Select(Name)) + "]";
        return t.FullName;
    }
}
