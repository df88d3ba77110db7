/*
 * Follows a level's speed from its file to the runner, into the replay text and back. The format
 * tests write a small hand-made replay, alter its text and parse it again. The others take the
 * first catalogue level faster than the base speed and play it, race it or verify its kept replay.
 * A null speed means that no speed is declared. Where an altered text must get past the checksum,
 * it is first turned into format 1 and cut before its check line.
 */
using Quorrin;

namespace Quorrin.Tests;

/// <summary>A level runs at the speed its file declares, and its replays carry that speed so they play the same.</summary>
[Collection(ProcessWide.Name)]
public class LevelSpeedTests
{
    /// <summary>
    /// Only header values are set, which is enough for Write and Parse; this replay is not meant to
    /// be played.
    /// </summary>
    private static Replay AtSpeed(float? speed) =>
        new() { Level = "level03", Speed = speed, RecordedUtc = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc), EndStep = 40, Score = 2 };

    private static TrackFile Level(string name) =>
        TrackFileParser.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels", name + LevelCatalogue.LevelExtension), isLevel: true);

    /// <summary>The first catalogue level that declares a speed above the base one.</summary>
    private static string FastLevel() =>
        LevelBotTests.CatalogueLevels().Cast<object[]>().Select(r => (string)r[0]).First(n => Level(n).Speed > RunnerFactory.ForwardSpeed);

    [Fact]
    public void A_replay_keeps_its_levels_speed_and_one_without_the_line_reads_at_the_base_speed()
    {
        foreach (var speed in new float?[] { 9.5f, 8.25f, null })
        {
            var text = AtSpeed(speed).Write();
            // The leading line break ties the match to the start of a line, so the word elsewhere
            // in the text does not count.
            Assert.Equal(speed != null, text.Contains("\nspeed ", StringComparison.Ordinal));
            Assert.Equal(speed, Replay.Parse(text).Speed);
            Assert.Equal(speed, Replay.Parse(text).Copy().Speed);
        }
    }

    /// <summary>
    /// Refused in turn: a number that is too low, a word, no value, two values, an infinite value,
    /// and a speed given for an endless run, which takes none.
    /// </summary>
    [Theory]
    [InlineData("speed 9.5", "speed 2")]
    [InlineData("speed 9.5", "speed fast")]
    [InlineData("speed 9.5", "speed")]
    [InlineData("speed 9.5", "speed 9.5 9.5")]
    [InlineData("speed 9.5", "speed Infinity")]
    [InlineData("level level03\nspeed 9.5", "endless 12\nspeed 9.5")]
    public void A_bad_speed_line_is_refused_with_a_clear_message(string from, string to)
    {
        // Format 1 has no checksum: the line itself is what is refused.
        var text = AtSpeed(9.5f).Write().Split("check ")[0].Replace(Replay.Magic + " " + Replay.FormatVersion, Replay.Magic + " 1");
        // The unaltered text has to parse first; otherwise the exception below could come from the
        // conversion to format 1 and not from the bad line.
        Assert.Equal(9.5f, Replay.Parse(text).Speed);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text.Replace(from, to)));
        Assert.Contains("speed", e.Message);
    }

    [Fact]
    public void A_speed_line_taken_out_by_hand_breaks_the_checksum()
    {
        var text = AtSpeed(9.5f).Write();
        // A replay without a speed line is valid in itself and would be read at the base speed, so
        // only the checksum can notice the loss.
        Assert.Throws<ReplayFormatException>(() => Replay.Parse(text.Replace("speed 9.5\n", "")));
    }

    [Fact]
    public void A_level_runs_at_its_declared_speed_records_it_and_its_replay_plays_the_same()
    {
        var level = FastLevel();
        var declared = Level(level).Speed;
        Replay recorded;
        using (var run = new RunHarness())
        {
            run.Load(level);
            Assert.Equal(declared, run.Runner.MoveSpeed);
            var start = run.Runner.Transform.Position.Z;
            // The condition is never met, so the engine runs the full half second. At 9.5 rows a
            // second that is 4.75 rows, and 4.55 to 4.95 is accepted.
            run.World.Engine.RunUntil(() => false, 0.5f);
            // Half a second of the run covers half the declared rows a second (no speed-up so early).
            Assert.InRange(run.Runner.Transform.Position.Z - start, declared!.Value * 0.5f - 0.2f, declared.Value * 0.5f + 0.2f);
            run.PlayWithBot(80f);
            recorded = ReplayStore.LastRun!;
        }
        Assert.Equal(declared, recorded.Speed);
        // The replay goes through its text form before it is scored, so a speed lost in writing or
        // parsing would show here as well.
        Assert.Equal(recorded.Score, ReplayVerifier.Score(Replay.Parse(recorded.Write())));

        // A level without a speed runs at the base speed and writes no speed line.
        using (var run = new RunHarness())
        {
            run.Load("level01");
            Assert.Null(Level("level01").Speed);
            Assert.Equal(RunnerFactory.ForwardSpeed, run.Runner.MoveSpeed);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // a best run from before the level's speed changed would only lag behind
    public void A_level_races_its_best_run_only_when_that_run_was_at_the_levels_speed(bool sameSpeed, bool ghost)
    {
        var level = FastLevel();
        using var run = new RunHarness();
        // Without the speed the saved run counts as one at the base speed, which differs from the
        // level's because FastLevel picks only faster ones.
        var best = new Replay { Level = level, Speed = sameSpeed ? Level(level).Speed : null, RecordedUtc = DateTime.UtcNow, EndStep = 600, Score = 3 };
        best.Path.AddRange(new[] { new System.Numerics.Vector3(0, 1, 0), new System.Numerics.Vector3(0, 1, 0.7f) });
        ReplayStore.Save(best, "best" + ReplayStore.Extension);
        ReplayStore.Flush();
        // Shows that the saved run is found, so a missing ghost below is due to its speed and not
        // to a missing replay.
        Assert.NotNull(ReplayStore.Best(level, DateTime.UtcNow));
        run.Load(level);
        Assert.Equal(ghost, run.Manager.Ghost != null);
    }

    /// <summary>
    /// Null takes the speed line out altogether; 13 puts another speed in its place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(13f)]
    public void A_replay_of_a_level_at_another_speed_than_it_declares_now_is_refused(float? speed)
    {
        var level = FastLevel();
        var kept = Replay.Load(Path.Combine(AppContext.BaseDirectory, "replays", level + ReplayStore.Extension));
        Assert.Equal(Level(level).Speed, kept.Speed);
        // The number is formatted with the invariant culture to match the text whatever the
        // machine's locale. Dropping the check line and going back to format 1 lets the altered
        // replay parse, so that the refusal comes from the verifier.
        var other = Replay.Parse(kept.Write().Replace("speed " + kept.Speed!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n",
            speed is { } s ? "speed " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" : "").Split("check ")[0]
            .Replace(Replay.Magic + " " + Replay.FormatVersion, Replay.Magic + " 1"));
        // Confirms that the replacement took effect; had the speed line not matched, the replay
        // would still carry its old speed.
        Assert.Equal(speed, other.Speed);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayVerifier.Score(other));
        Assert.Contains("the level changed since", e.Message);
    }
}
