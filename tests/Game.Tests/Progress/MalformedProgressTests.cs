/*
 * Feeds damaged progress JSON to the code that loads it and checks that the sound parts survive
 * and the game can go on. The first class works through UserManager: damaged text is put in the
 * cache before the first use of UserManager.Instance, or in the fixture's cloud before
 * LoadCloudData. The second class calls UserData.Parse directly on thousands of randomly altered
 * records, then merges, plays and serializes the results. Level02 with score 2 is the sound part
 * that the first class looks for after each load.
 */
using Talvoro.TestSupport;
using System.Text.Json.Nodes;
using Talvoro.Cache;

namespace Quorrin.Tests.Progress;

/// <summary>Progress records with null or malformed parts, from the cache and from the cloud: the good parts stay.</summary>
[Collection(ProcessWide.Name)]
public class MalformedProgressTests
{
    /// <summary>
    /// A bare object member without outer braces, so that it can be pasted into the Levels object
    /// of each record.
    /// </summary>
    private const string Good = "\"level02\":{\"Score\":2,\"Attempts\":3}";

    /// <summary>
    /// Each row is well-formed JSON with something wrong in it: null or mistyped entries, repeated
    /// names, or a number such as 1e300, far above the float range. In the row with two Levels
    /// members the second one sets level02 to null, so the expected score of 2 has to come from the
    /// first.
    /// </summary>
    public static TheoryData<string> StoredRecords => new()
    {
        "{\"TotalNbAttempts\":3,\"Levels\":{\"level01\":null," + Good + "}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{\"level01\":{\"Score\":\"three\"}," + Good + "}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{\"level01\":7," + Good + "}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{\"level01\":{\"Score\":1},\"level01\":{\"Score\":2}," + Good + "}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{" + Good + "},\"Levels\":{\"level02\":null}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{" + Good + "},\"Devices\":{\"x\":{\"TotalNbAttempts\":3},\"x\":{\"TotalNbAttempts\":1}}}",
        "{\"TotalNbAttempts\":\"many\",\"Levels\":{" + Good + "}}",
        "{\"TotalPlayTime\":1e300,\"Levels\":{" + Good + "}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{" + Good + "},\"Devices\":{\"x\":null}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{" + Good + "},\"Devices\":{\"x\":{\"TotalNbAttempts\":3,\"Attempts\":null}}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{" + Good + "},\"Devices\":{\"x\":{\"Attempts\":{\"level02\":null}}}}",
        "{\"TotalNbAttempts\":3,\"Levels\":{" + Good + "},\"Devices\":[1]}",
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_stored_record_keeps_its_good_parts_and_plays_on(string json)
    {
        using var f = new ProgressFixture();
        // The record must be in the cache before UserManager.Instance is first touched, since the
        // new instance loads it then.
        CacheManager.GetCache("default", true).SetData("user_data", json, -1, CacheContentType.Text);

        var m = UserManager.Instance;
        Assert.Equal(2, m.GetLevelScore("level02"));
        Assert.Contains(f.Lines, l => l.StartsWith("UserData - ", StringComparison.Ordinal) && l.Contains("is dropped", StringComparison.Ordinal));
        // The record is repaired in place; only text that cannot be read as a whole is copied to
        // this key.
        Assert.Null(CacheManager.GetCache("default", true).GetData("user_data_unreadable"));

        m.StartLevel("level01");
        m.LevelCompleted("level01", 3, 10f);
        // By now the cloud holds the copy saved when level01 ended, so this merges the repaired
        // record with its own copy. It also covers a null callback.
        m.LoadCloudData(null);
        f.Restart();
        Assert.Equal(3, UserManager.Instance.GetLevelScore("level01"));
        Assert.Equal(2, UserManager.Instance.GetLevelScore("level02"));
        // Level01 now has the higher score, but the result is a catalogue index: level02 is at 1
        // and has a score above zero.
        Assert.Equal(1, UserManager.Instance.GetBestCompletedLevel());
    }

    [Theory]
    [InlineData("{\"Levels\":{\"level01\":null," + Good + "}}")]
    [InlineData("{\"Levels\":{" + Good + "},\"Devices\":{\"x\":null,\"y\":{\"TotalNbAttempts\":4,\"Attempts\":{\"level02\":3}}}}")]
    [InlineData("{\"Levels\":{" + Good + "},\"Devices\":{\"y\":{\"TotalNbAttempts\":4,\"Attempts\":null}}}")]
    public void A_cloud_copy_with_null_entries_merges_its_good_parts_into_the_local_progress(string cloudJson)
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        m.StartLevel("level01");
        m.LevelCompleted("level01", 3, 10f);
        // Set after the run, because LevelCompleted saves to the cloud and would overwrite this
        // text.
        f.Cloud.Saved = cloudJson;

        // Starts as null so that a callback that never runs fails the check, just as a false
        // result does.
        bool? found = null;
        m.LoadCloudData(b => found = b);

        Assert.True(found);
        Assert.Equal(3, m.GetLevelScore("level01"));
        Assert.Equal(2, m.GetLevelScore("level02"));
        // Only a lower bound, as the rows bring different counts: the first has no total at all,
        // the other two a device with 4 attempts.
        Assert.True(m.GetTotalNbAttempts() >= 1);
        Assert.Contains(f.Lines, l => l.Contains("is dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fresh_install_takes_a_cloud_copy_with_null_entries_whole_but_for_them()
    {
        using var f = new ProgressFixture();
        _ = UserManager.Instance;   // its empty record goes to the cloud first
        f.Cloud.Saved = "{\"TotalNbAttempts\":3,\"Levels\":{\"level01\":null," + Good + "},\"Devices\":{\"x\":null}}";
        bool? found = null;
        UserManager.Instance.LoadCloudData(b => found = b);
        Assert.True(found);
        Assert.Equal(2, UserManager.Instance.GetLevelScore("level02"));
        UserManager.Instance.StartLevel("level01");
        f.Restart();
        // Restart builds a new instance from the cache file and no cloud load follows, so the
        // score can only come from the merged record having been stored.
        Assert.Equal(2, UserManager.Instance.GetLevelScore("level02"));
    }
}

/// <summary>
/// Uses no fixture, cache or cloud. The same sound record is both the base that gets altered and
/// the clean partner in the merges.
/// </summary>
[Collection(ProcessWide.Name)]
public class DamagedProgressTextTests
{
    /// <summary>
    /// Has levels as well as a device with its own attempts, so a wrong value can land at several
    /// depths.
    /// </summary>
    private const string Good = "{\"TotalPlayTime\":84.5,\"TotalNbAttempts\":7,\"EndlessScoreMax\":420,\"Levels\":{\"level01\":{\"Score\":3,\"Attempts\":4,\"IsCompleted\":true},\"level02\":{\"Score\":1,\"Attempts\":2}},\"Devices\":{\"d1\":{\"TotalPlayTime\":84.5,\"TotalNbAttempts\":7,\"Attempts\":{\"level01\":4,\"level02\":2}}}}";
    /// <summary>
    /// Each entry is valid JSON by itself. Some may even suit the slot they land in, such as true
    /// for IsCompleted; 2147483648 is one above the largest int.
    /// </summary>
    private static readonly string[] wrongValues = ["null", "\"x\"", "1e300", "-1", "{}", "[]", "true", "2147483648", "0.5", "{\"Score\":null}"];

    // Every slot (member or element) of the tree, to put a wrong value in.
    private static List<(JsonNode parent, string key)> Slots(JsonNode node)
    {
        var slots = new List<(JsonNode, string)>();
        // Only objects are entered, so the parent is always a JsonObject and the caller's cast
        // holds. A null value or an array counts as a slot but adds none below it.
        if (node is JsonObject o)
            foreach (var (k, v) in o) { slots.Add((o, k)); if (v != null) slots.AddRange(Slots(v)); }
        return slots;
    }

    // A store may hand over any well-formed JSON with wrong values anywhere: reading gives a record or null and never
    // throws, and the record then merges, plays and counts like any other.
    [Fact]
    public void Progress_records_with_wrong_values_anywhere_parse_and_play_on()
    {
        // The fixed seed gives the same sequence on each run, so a failing round can be repeated;
        // the failure message also carries its text.
        var random = new Random(99);
        for (var round = 0; round < 3000; round++)
        {
            var tree = JsonNode.Parse(Good)!;
            // The upper bound is exclusive, so each record gets one or two wrong values.
            for (var k = random.Next(1, 3); k > 0; k--)
            {
                // Collected again for each change, since the one before may have replaced a whole
                // branch: once Levels is a number, the slots below it are gone.
                var slots = Slots(tree);
                var (parent, key) = slots[random.Next(slots.Count)];
                ((JsonObject)parent)[key] = JsonNode.Parse(wrongValues[random.Next(wrongValues.Length)]);
            }
            var text = tree.ToJsonString();
            try
            {
                var data = UserData.Parse(text, "test");
                // Null is an accepted answer for a record that cannot be used. Past this point the
                // same text is known to parse, which the second merge relies on.
                if (data == null) continue;
                data.Merge(UserData.Parse(Good, "test")!);
                // Merges in the other direction too. The text is parsed afresh because data has
                // already taken in the sound record.
                UserData.Parse(Good, "test")!.Merge(UserData.Parse(text, "test")!);
                data.StartLevel("level01");
                data.LevelCompleted("level01", 2, 1f);
                _ = data.GetBestCompletedLevel();
                _ = System.Text.Json.JsonSerializer.Serialize(data, ReflectionJson.Options);
            }
            catch (Exception e) { Assert.Fail("round " + round + " " + text + ": " + e); }
        }
    }
}
