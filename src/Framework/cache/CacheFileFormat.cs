using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Talvoro.Cache;

/// <summary>
/// The plaintext of a cache file: the entry map as one [MS-NRBF] object graph, laid out as the standard generic
/// dictionary from text keys to "Talvoro.Cache.CacheEntry" records (Time, Duration, Data, ContentType), the graph
/// older writers of these files produced. Only this graph is written, by hand, so no general-purpose serializer is
/// needed; reading goes through the safe NRBF decoder, which never instantiates types. The reader also takes the
/// "Talvoro.Cache.CacheEntryMap" record (a count and parallel key and entry arrays) that earlier builds wrote.
/// </summary>
internal static class CacheFileFormat
{
    public const string MscorlibName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string DictionaryTypeName = "System.Collections.Generic.Dictionary`2";
    public const string EntryTypeName = "Talvoro.Cache.CacheEntry";
    public const string ContentTypeTypeName = "Talvoro.Cache.CacheContentType";
    public const string LegacyMapTypeName = "Talvoro.Cache.CacheEntryMap";

    /// <summary>The library the entry records name: this assembly, as a writer of the format spells it.</summary>
    public static readonly string LibraryName = typeof(CacheEntry).Assembly.FullName ?? "Talvoro.Framework";

    private const string StringType = "System.String, " + MscorlibName;
    private static readonly string EntryType = EntryTypeName + ", " + LibraryName;
    private static readonly string PairTypeName = "System.Collections.Generic.KeyValuePair`2[[" + StringType + "],[" + EntryType + "]]";
    private static readonly string MapTypeName = DictionaryTypeName + "[[" + StringType + "],[" + EntryType + "]]";
    private const string ComparerTypeName = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringType + "]]";

    // Record kinds of the format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    // Member kinds, primitive kinds and array kinds.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypeSystemClass = 3;
    private const byte BinaryTypeClass = 4;
    private const byte PrimitiveDouble = 6;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveDateTime = 13;
    private const byte ArraySingle = 0;

    private const int MapId = 1;
    private const int ComparerId = 2;
    private const int PairsId = 3;
    private const int LibraryId = 4;

    // The bucket counts the dictionary grows through; a reader sizes its table by it, so it must exceed zero.
    private static readonly int[] primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591, 17519, 21023,
        25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437, 187751, 225307, 270371,
    ];

    internal static int HashSizeFor(int count)
    {
        foreach (var p in primes) if (p >= count) return p;
        // Past the table: the next odd number that has no odd divisor up to its root.
        for (var n = count | 1; ; n += 2)
        {
            var prime = true;
            for (var d = 3; (long)d * d <= n && prime; d += 2) prime = n % d != 0;
            if (prime) return n;
        }
    }

    public static void Write(Stream stream, IReadOnlyCollection<KeyValuePair<string, CacheEntry>> entries)
    {
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(MapId);     // root object
        w.Write(-1);        // header id
        w.Write(1);         // major version
        w.Write(0);         // minor version

        w.Write(SystemClassWithMembersAndTypes);
        w.Write(MapId);
        w.Write(MapTypeName);
        w.Write(4);
        w.Write("Version");
        w.Write("Comparer");
        w.Write("HashSize");
        w.Write("KeyValuePairs");
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypeSystemClass);
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypeSystemClass);
        w.Write(PrimitiveInt32);
        w.Write(ComparerTypeName);
        w.Write(PrimitiveInt32);
        w.Write(PairTypeName + "[]");
        w.Write(entries.Count);                 // the dictionary's change count: one per entry added
        w.Write(MemberReference);
        w.Write(ComparerId);
        w.Write(HashSizeFor(entries.Count));
        w.Write(MemberReference);
        w.Write(PairsId);

        // The ordinal comparer travels as a record without members.
        w.Write(SystemClassWithMembersAndTypes);
        w.Write(ComparerId);
        w.Write(ComparerTypeName);
        w.Write(0);

        w.Write(BinaryArray);
        w.Write(PairsId);
        w.Write(ArraySingle);
        w.Write(1);                 // rank
        w.Write(entries.Count);     // length
        w.Write(BinaryTypeSystemClass);
        w.Write(PairTypeName);

        // The entry records name their library, which must come before the first of them.
        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        var nextId = LibraryId + 1;
        int pairMetadataId = 0, entryMetadataId = 0, enumMetadataId = 0;
        foreach (var (key, entry) in entries)
        {
            var pairId = nextId++;
            if (pairMetadataId == 0)
            {
                pairMetadataId = pairId;
                w.Write(SystemClassWithMembersAndTypes);
                w.Write(pairId);
                w.Write(PairTypeName);
                w.Write(2);
                w.Write("key");
                w.Write("value");
                w.Write(BinaryTypeString);
                w.Write(BinaryTypeClass);
                w.Write(EntryTypeName);
                w.Write(LibraryId);
            }
            else WriteClassWithId(w, pairId, pairMetadataId);

            if (key == null) w.Write(ObjectNull);
            else
            {
                w.Write(BinaryObjectString);
                w.Write(nextId++);
                w.Write(key);
            }

            var entryId = nextId++;
            if (entryMetadataId == 0)
            {
                entryMetadataId = entryId;
                w.Write(ClassWithMembersAndTypes);
                w.Write(entryId);
                w.Write(EntryTypeName);
                w.Write(4);
                w.Write("Time");
                w.Write("Duration");
                w.Write("Data");
                w.Write("ContentType");
                w.Write(BinaryTypePrimitive);
                w.Write(BinaryTypePrimitive);
                w.Write(BinaryTypeString);
                w.Write(BinaryTypeClass);
                w.Write(PrimitiveDateTime);
                w.Write(PrimitiveDouble);
                w.Write(ContentTypeTypeName);
                w.Write(LibraryId);
                w.Write(LibraryId);
            }
            else WriteClassWithId(w, entryId, entryMetadataId);

            w.Write(ToBinaryUtc(entry.Time));
            w.Write(entry.Duration);
            if (entry.Data == null) w.Write(ObjectNull);
            else
            {
                w.Write(BinaryObjectString);
                w.Write(nextId++);
                w.Write(entry.Data);
            }

            // An enumeration travels as a boxed value with its one member "value__".
            var enumId = nextId++;
            if (enumMetadataId == 0)
            {
                enumMetadataId = enumId;
                w.Write(ClassWithMembersAndTypes);
                w.Write(enumId);
                w.Write(ContentTypeTypeName);
                w.Write(1);
                w.Write("value__");
                w.Write(BinaryTypePrimitive);
                w.Write(PrimitiveInt32);
                w.Write(LibraryId);
            }
            else WriteClassWithId(w, enumId, enumMetadataId);
            w.Write((int)entry.ContentType);
        }

        w.Write(MessageEnd);
    }

    private static void WriteClassWithId(BinaryWriter w, int id, int metadataId)
    {
        w.Write(ClassWithId);
        w.Write(id);
        w.Write(metadataId);
    }

    /// <summary>
    /// Reads a dictionary graph (whatever library and class name its entries carry) or an earlier build's map
    /// record; anything else is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, CacheEntry> Read(Stream stream)
    {
        SerializationRecord root;
        try { root = NrbfDecoder.Decode(stream, leaveOpen: true); }
        catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException or EndOfStreamException or FormatException)
        {
            throw new InvalidDataException("not a cache map stream: " + e.Message, e);
        }

        try
        {
            if (root is ClassRecord map)
            {
                if (IsTextKeyedDictionary(map.TypeName)) return ReadDictionary(map);
                if (map.TypeName.FullName == LegacyMapTypeName) return ReadLegacyMap(map);
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or SerializationException or InvalidOperationException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("malformed cache map: " + e.Message, e);
        }
        throw new InvalidDataException("the root object is not a cache map");
    }

    private static bool IsTextKeyedDictionary(TypeName type)
    {
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != DictionaryTypeName) return false;
        var args = type.GetGenericArguments();
        return args.Length == 2 && args[0].FullName == "System.String";
    }

    private static Dictionary<string, CacheEntry> ReadDictionary(ClassRecord map)
    {
        // A dictionary that never held an entry is stored without its pair array.
        if (!map.HasMember("KeyValuePairs") || map.GetRawValue("KeyValuePairs") == null)
            return new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
        var pairs = (map.GetArrayRecord("KeyValuePairs") as SZArrayRecord<SerializationRecord>)?.GetArray()
            ?? throw new InvalidDataException("the pair array is missing");
        var result = new Dictionary<string, CacheEntry>(pairs.Length, StringComparer.Ordinal);
        for (var i = 0; i < pairs.Length; i++)
        {
            if (pairs[i] is not ClassRecord pair) throw new InvalidDataException("pair " + i + " is not a key and a value");
            var key = pair.GetString("key") ?? throw new InvalidDataException("pair " + i + " has no key");
            Add(result, key, pair.GetClassRecord("value"));
        }
        return result;
    }

    private static Dictionary<string, CacheEntry> ReadLegacyMap(ClassRecord map)
    {
        var count = map.GetInt32("Count");
        var keys = (map.GetArrayRecord("Keys") as SZArrayRecord<string>)?.GetArray()
            ?? throw new InvalidDataException("the key array is missing");
        var values = (map.GetArrayRecord("Values") as SZArrayRecord<SerializationRecord>)?.GetArray()
            ?? throw new InvalidDataException("the value array is missing");
        if (keys.Length != count || values.Length != count)
            throw new InvalidDataException("the map holds " + keys.Length + " keys and " + values.Length + " values for " + count + " entries");

        var result = new Dictionary<string, CacheEntry>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = keys[i] ?? throw new InvalidDataException("entry " + i + " has no key");
            Add(result, key, values[i] as ClassRecord);
        }
        return result;
    }

    // An entry is known by its members, not by the class and library names its writer gave it.
    private static void Add(Dictionary<string, CacheEntry> result, string key, ClassRecord? e)
    {
        if (e == null || !e.HasMember("Time") || !e.HasMember("Duration") || !e.HasMember("Data") || !e.HasMember("ContentType"))
            throw new InvalidDataException("entry " + key + " is not a cache entry");
        var contentType = e.GetRawValue("ContentType") switch
        {
            ClassRecord boxed => boxed.GetInt32("value__"),
            int plain => plain,
            _ => throw new InvalidDataException("entry " + key + " has no content type"),
        };
        var entry = new CacheEntry(AsUtc(e.GetDateTime("Time")), e.GetDouble("Duration"), e.GetString("Data"), (CacheContentType)contentType);
        if (!result.TryAdd(key, entry)) throw new InvalidDataException("key " + key + " appears twice");
    }

    // The format's date-time: 62 bits of ticks and 2 bits of kind (1 = UTC).
    private static long ToBinaryUtc(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return utc.Ticks | (1L << 62);
    }

    private static DateTime AsUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };
}
