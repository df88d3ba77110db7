using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Talvoro.Cache;

/// <summary>
/// The plaintext of a cache file: the entry map as one [MS-NRBF] object graph. Only this graph is written, by
/// hand, so no general-purpose serializer is needed; reading goes through the safe NRBF decoder, which never
/// instantiates types. The graph is a "Talvoro.Cache.CacheEntryMap" record holding the entry count, an array of
/// keys and a parallel array of "Talvoro.Cache.CacheEntry" records (Time, Duration, Data, ContentType).
/// </summary>
internal static class CacheFileFormat
{
    public const string LibraryName = "Talvoro.Framework";
    public const string MapTypeName = "Talvoro.Cache.CacheEntryMap";
    public const string EntryTypeName = "Talvoro.Cache.CacheEntry";
    public const string ContentTypeTypeName = "Talvoro.Cache.CacheContentType";

    // Record kinds of the format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySingleObject = 16;
    private const byte ArraySingleString = 17;

    // Member kinds and primitive kinds.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypeClass = 4;
    private const byte BinaryTypeObjectArray = 5;
    private const byte BinaryTypeStringArray = 6;
    private const byte PrimitiveDouble = 6;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveDateTime = 13;

    private const int LibraryId = 2;
    private const int MapId = 1;
    private const int KeysId = 3;
    private const int ValuesId = 4;

    public static void Write(Stream stream, IReadOnlyCollection<KeyValuePair<string, CacheEntry>> entries)
    {
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(MapId);     // root object
        w.Write(-1);        // header id
        w.Write(1);         // major version
        w.Write(0);         // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(MapId);
        w.Write(MapTypeName);
        w.Write(3);
        w.Write("Count");
        w.Write("Keys");
        w.Write("Values");
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypeStringArray);
        w.Write(BinaryTypeObjectArray);
        w.Write(PrimitiveInt32);
        w.Write(LibraryId);
        w.Write(entries.Count);
        w.Write(MemberReference);
        w.Write(KeysId);
        w.Write(MemberReference);
        w.Write(ValuesId);

        var nextId = ValuesId + 1;

        w.Write(ArraySingleString);
        w.Write(KeysId);
        w.Write(entries.Count);
        foreach (var (key, _) in entries)
        {
            w.Write(BinaryObjectString);
            w.Write(nextId++);
            w.Write(key);
        }

        w.Write(ArraySingleObject);
        w.Write(ValuesId);
        w.Write(entries.Count);
        var entryMetadataId = 0;
        var enumMetadataId = 0;
        foreach (var (_, entry) in entries)
        {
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
            else
            {
                w.Write(ClassWithId);
                w.Write(entryId);
                w.Write(entryMetadataId);
            }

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
            else
            {
                w.Write(ClassWithId);
                w.Write(enumId);
                w.Write(enumMetadataId);
            }
            w.Write((int)entry.ContentType);
        }

        w.Write(MessageEnd);
    }

    /// <summary>Reads a map written by <see cref="Write"/>; anything else is an <see cref="InvalidDataException"/>.</summary>
    public static Dictionary<string, CacheEntry> Read(Stream stream)
    {
        SerializationRecord root;
        try { root = NrbfDecoder.Decode(stream, leaveOpen: true); }
        catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException or EndOfStreamException or FormatException)
        {
            throw new InvalidDataException("not a cache map stream: " + e.Message, e);
        }

        if (root is not ClassRecord map || map.TypeName.FullName != MapTypeName)
            throw new InvalidDataException("the root object is not a cache map");
        try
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
                if (values[i] is not ClassRecord e || e.TypeName.FullName != EntryTypeName)
                    throw new InvalidDataException("entry " + key + " is not a cache entry");
                var contentType = e.GetClassRecord("ContentType") ?? throw new InvalidDataException("entry " + key + " has no content type");
                var entry = new CacheEntry(
                    AsUtc(e.GetDateTime("Time")),
                    e.GetDouble("Duration"),
                    e.GetString("Data"),
                    (CacheContentType)contentType.GetInt32("value__"));
                if (!result.TryAdd(key, entry)) throw new InvalidDataException("key " + key + " appears twice");
            }
            return result;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or SerializationException or InvalidOperationException)
        {
            throw new InvalidDataException("malformed cache map: " + e.Message, e);
        }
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
