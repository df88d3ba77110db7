using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Cache;

public class CacheFileFormatTests
{
    private static readonly DateTime t0 = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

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
    public void Written_graph_decodes_with_the_safe_reader_into_the_same_entries()
    {
        var bytes = Bytes(Sample());
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));

        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("Talvoro.Cache.CacheEntryMap", root.TypeName.FullName);
        Assert.Equal("Talvoro.Framework", root.TypeName.AssemblyName?.FullName);
        Assert.Equal(["Count", "Keys", "Values"], root.MemberNames);
        Assert.Equal(4, root.GetInt32("Count"));

        var keys = Assert.IsAssignableFrom<SZArrayRecord<string>>(root.GetArrayRecord("Keys"));
        Assert.Equal(SerializationRecordType.ArraySingleString, keys.RecordType);
        Assert.Equal(Sample().Select(p => p.Key), keys.GetArray());

        var values = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(root.GetArrayRecord("Values"));
        Assert.Equal(SerializationRecordType.ArraySingleObject, values.RecordType);
        var records = values.GetArray();
        for (var i = 0; i < records.Length; i++)
        {
            var expected = Sample()[i].Value;
            var e = Assert.IsAssignableFrom<ClassRecord>(records[i]);
            // The first entry carries the member names and types, the others point back at them.
            Assert.Equal(i == 0 ? SerializationRecordType.ClassWithMembersAndTypes : SerializationRecordType.ClassWithId, e.RecordType);
            Assert.Equal("Talvoro.Cache.CacheEntry", e.TypeName.FullName);
            Assert.Equal(["Time", "Duration", "Data", "ContentType"], e.MemberNames);
            var time = e.GetDateTime("Time");
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.Equal(expected.Time.Ticks, time.Ticks);
            Assert.Equal(expected.Duration, e.GetDouble("Duration"));
            Assert.Equal(expected.Data, e.GetString("Data"));
            var ct = e.GetClassRecord("ContentType")!;
            Assert.Equal("Talvoro.Cache.CacheContentType", ct.TypeName.FullName);
            Assert.Equal((int)expected.ContentType, ct.GetInt32("value__"));
        }
    }

    [Fact]
    public void Our_reader_gives_back_what_was_written_including_an_empty_map()
    {
        var back = CacheFileFormat.Read(new MemoryStream(Bytes(Sample())));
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

    // A well-formed stream of another graph: a lone string.
    private static byte[] ForeignGraph()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)6); w.Write(1); w.Write("hello");
        w.Write((byte)11);
        return ms.ToArray();
    }
}
