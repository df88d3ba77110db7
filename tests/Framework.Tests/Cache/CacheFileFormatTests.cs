/*
 * Pins down the binary layout in which the cache map is stored and how its reader treats good,
 * unusual and broken input. Sample and Bytes produce a written stream, which is checked once with
 * the platform's NrbfDecoder, independent of our reader, and once by reading it back with
 * CacheFileFormat. Other tests build streams by hand or damage stored fixture files. The rule for
 * bad input is the same throughout: Read returns entries or throws InvalidDataException.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Cache;

public class CacheFileFormatTests
{
    /// <summary>
    /// Marked as UTC because the tests check the kind as well as the ticks.
    /// </summary>
    private static readonly DateTime t0 = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>
    /// Each entry covers an edge: a duration of -1, a time one tick later with zero duration and
    /// empty text, null data, and a key and text with non-ASCII characters and an embedded NUL.
    /// Empty and null data must stay distinct. Every call builds new entries, so comparisons go
    /// field by field.
    /// </summary>
    private static KeyValuePair<string, CacheEntry>[] Sample() =>
    [
        new("user_data", new CacheEntry(t0, -1, "{\"Levels\":{}}", CacheContentType.Text)),
        new("empty", new CacheEntry(t0.AddTicks(1), 0, "", CacheContentType.Text)),
        new("absent", new CacheEntry(t0, 60, null, CacheContentType.ImageFile)),
        new("ünïcødé ключ", new CacheEntry(t0, 18144000, "значение ✓ \u0000 end", CacheContentType.Text)),
    ];

    private static byte[] Bytes(IReadOnlyCollection<KeyValuePair<string, CacheEntry>> entries)
    {
        using var ms = new MemoryStream();
        CacheFileFormat.Write(ms, entries);
        return ms.ToArray();
    }

    [Fact]
    public void Written_graph_is_the_standard_text_keyed_dictionary_of_entry_records()
    {
        var bytes = Bytes(Sample());
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));

        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        // This record kind names no library of its own, which is how the format marks types of the
        // system library.
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, root.RecordType);
        Assert.True(root.TypeName.IsConstructedGenericType);
        Assert.Equal("System.Collections.Generic.Dictionary`2", root.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal(["System.String", "Talvoro.Cache.CacheEntry"], root.TypeName.GetGenericArguments().Select(a => a.FullName));
        Assert.Equal("mscorlib", root.TypeName.GetGenericArguments()[0].AssemblyName?.Name);
        Assert.Equal("Talvoro.Framework", root.TypeName.GetGenericArguments()[1].AssemblyName?.Name);
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], root.MemberNames);
        Assert.Equal(4, root.GetInt32("Version"));
        // A reader sizes its table by HashSize before it adds the pairs.
        Assert.Equal(7, root.GetInt32("HashSize"));

        var comparer = root.GetClassRecord("Comparer")!;
        // The full name is compared, version and key token included, because a reader resolves the
        // type by this very text.
        Assert.Equal("System.Collections.Generic.GenericEqualityComparer`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", comparer.TypeName.FullName);
        Assert.Empty(comparer.MemberNames);

        var pairs = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(root.GetArrayRecord("KeyValuePairs"));
        Assert.Equal(SerializationRecordType.BinaryArray, pairs.RecordType);
        var records = pairs.GetArray();
        Assert.Equal(Sample().Length, records.Length);
        // Matched by position, so the pairs must be written in the order in which they were given.
        for (var i = 0; i < records.Length; i++)
        {
            var (key, expected) = Sample()[i];
            var pair = Assert.IsAssignableFrom<ClassRecord>(records[i]);
            Assert.Equal("System.Collections.Generic.KeyValuePair`2", pair.TypeName.GetGenericTypeDefinition().FullName);
            Assert.Equal(["key", "value"], pair.MemberNames);
            Assert.Equal(key, pair.GetString("key"));
            var e = pair.GetClassRecord("value")!;
            // The first entry carries the member names and types, the others point back at them.
            Assert.Equal(i == 0 ? SerializationRecordType.ClassWithMembersAndTypes : SerializationRecordType.ClassWithId, e.RecordType);
            Assert.Equal("Talvoro.Cache.CacheEntry", e.TypeName.FullName);
            Assert.Equal(["Time", "Duration", "Data", "ContentType"], e.MemberNames);
            var time = e.GetDateTime("Time");
            // DateTime equality looks at ticks only, so a lost UTC marker would go unnoticed
            // without this check.
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.Equal(expected.Time.Ticks, time.Ticks);
            Assert.Equal(expected.Duration, e.GetDouble("Duration"));
            Assert.Equal(expected.Data, e.GetString("Data"));
            // An enum is stored as a record of its own with the single member value__, not as a
            // bare number.
            var ct = e.GetClassRecord("ContentType")!;
            Assert.Equal("Talvoro.Cache.CacheContentType", ct.TypeName.FullName);
            Assert.Equal(["value__"], ct.MemberNames);
            Assert.Equal((int)expected.ContentType, ct.GetInt32("value__"));
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(90, 107)]
    [InlineData(270372, 270379)]
    public void HashSize_is_a_prime_no_smaller_than_the_entry_count(int count, int expected) =>
        Assert.Equal(expected, CacheFileFormat.HashSizeFor(count));

    [Fact]
    public void Our_reader_gives_back_what_was_written_including_an_empty_map()
    {
        var back = CacheFileFormat.Read(new MemoryStream(Bytes(Sample())));
        // Compares the keys as a sequence, so their order has to survive the round trip too.
        Assert.Equal(Sample().Select(p => p.Key), back.Keys);
        foreach (var (k, v) in Sample())
        {
            Assert.Equal(v.Time, back[k].Time);
            Assert.Equal(DateTimeKind.Utc, back[k].Time.Kind);
            Assert.Equal(v.Duration, back[k].Duration);
            Assert.Equal(v.Data, back[k].Data);
            Assert.Equal(v.ContentType, back[k].ContentType);
        }
        Assert.Empty(CacheFileFormat.Read(new MemoryStream(Bytes([]))));
    }

    // A dictionary that never held an entry is stored by such writers without its pair array.
    [Fact]
    public void A_dictionary_stored_without_a_pair_array_reads_as_empty()
    {
        // The graph is spelled out byte by byte; BinaryWriter fits because its little-endian
        // numbers and length-prefixed strings have the shape the format uses.
        const string str = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
        const string cmp = "System.Collections.Generic.GenericEqualityComparer`1[[" + str + "]]";
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // Stream header: record kind 0, root object id 1, header id -1, then format version 1.0.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)4); w.Write(1);
        // The entry type is placed in an assembly called Other, so the reader must accept it
        // without insisting on Talvoro.Framework.
        w.Write("System.Collections.Generic.Dictionary`2[[" + str + "],[Talvoro.Cache.CacheEntry, Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]");
        // Three members instead of the usual four: KeyValuePairs is left out.
        w.Write(3); w.Write("Version"); w.Write("Comparer"); w.Write("HashSize");
        // Kinds of the three members: primitive, system class, primitive. The next line adds their
        // details, Int32 (8), the comparer's type name and Int32 again.
        w.Write((byte)0); w.Write((byte)3); w.Write((byte)0);
        w.Write((byte)8); w.Write(cmp); w.Write((byte)8);
        // Member values in the declared order: Version 0, a reference (9) to object 2, HashSize 0.
        w.Write(0); w.Write((byte)9); w.Write(2); w.Write(0);
        // Object 2, the comparer the reference points to, with no members. Record 11 then ends the
        // stream.
        w.Write((byte)4); w.Write(2); w.Write(cmp); w.Write(0);
        w.Write((byte)11);
        Assert.Empty(CacheFileFormat.Read(new MemoryStream(ms.ToArray())));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    [InlineData("foreign")]
    public void Streams_that_are_not_a_cache_map_are_refused_as_invalid_data(string kind)
    {
        byte[] bytes = kind switch
        {
            "truncated" => Bytes(Sample())[..60],
            "random" => RandomNumberGenerator.GetBytes(300),
            _ => ForeignGraph(),
        };
        Assert.Throws<InvalidDataException>(() => CacheFileFormat.Read(new MemoryStream(bytes)));
    }

    // Damaged files (a flipped byte, a cut, a stretch of garbage) give back entries or an InvalidDataException, nothing else.
    [Theory]
    [InlineData("dictionary-graph.plain.dat")]
    [InlineData("entry-map.plain.dat")]
    public void Damaged_stored_files_read_or_are_refused_as_invalid_data_and_nothing_else(string fixture)
    {
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Cache", "Fixtures", fixture));
        // The fixed seed makes every run damage the same bytes, so the round number in a failure
        // message is enough to reproduce it.
        var random = new Random(1234);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            // A thousand rounds each: one flipped bit, a cut at any length from zero up to one
            // byte short, and up to eight random bytes that stop at the end of the array.
            switch (round % 3)
            {
                case 0: bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes = bytes[..random.Next(bytes.Length)]; break;
                default:
                    var at = random.Next(bytes.Length);
                    for (var i = at; i < Math.Min(bytes.Length, at + 8); i++) bytes[i] = (byte)random.Next(256);
                    break;
            }
            // The entries of a successful read are not compared, since a bit flipped inside a text
            // still leaves a well-formed graph with other content.
            try { CacheFileFormat.Read(new MemoryStream(bytes)); }
            catch (InvalidDataException) { }
            catch (Exception e) { Assert.Fail("round " + round + ": " + e.GetType().Name + ": " + e.Message); }
        }
    }

    // A well-formed stream of another graph: a lone string.
    private static byte[] ForeignGraph()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // Record 6 is a string object, here with id 1; it is the root where Read expects a
        // dictionary.
        w.Write((byte)6); w.Write(1); w.Write("hello");
        w.Write((byte)11);
        return ms.ToArray();
    }
}
