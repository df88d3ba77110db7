/*
 * Follows a replay through its whole life: text form, storage on disk, recording from a live run,
 * and playback. The format tests start from one small sample and parse either what Write gives or
 * a damaged form of it. The run tests let the bot play through RunHarness, take
 * ReplayStore.LastRun, and play it again with ReplayRun or ReplayVerifier, expecting the same end
 * step and score. Flush comes before any look at the stored files. Clock overrides are
 * process-wide and are undone in a finally block.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>
/// The tests share static state such as GameManager's events, ReplayStore and WallClock.Override.
/// xUnit runs the classes of one collection one after another, which keeps them from disturbing
/// each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class ReplayTests
{
    private static Replay Sample() => Replay.Parse(string.Join('\n',
        "quorrin-replay 1", "gameplay " + Replay.GameplayVersion, "steps-per-second 60", "level level03",
        "recorded 2026-12-24T10:00:00Z", "end 40 score 2",
        "commands 3", "2 J", "13 JL", "30 V",
        "path 3", "0 0.95 0", "-0.5 0.95 0.7", "-1 1.95 1.4", ""));

    [Fact]
    public void A_replay_reads_back_what_it_wrote()
    {
        var r = Sample();
        Assert.Equal(("level03", (int?)null, 40, 2), (r.Level, r.Seed, r.EndStep, r.Score));
        Assert.Equal(RunCommand.Jump | RunCommand.Left, r.CommandAt(13));
        Assert.Equal(RunCommand.None, r.CommandAt(14));
        // Three path points cover steps 0, 6 and 12 here, so step 9 lies half way between the
        // second and the third: x is (-0.5 - 1) / 2 = -0.75 and z is (0.7 + 1.4) / 2 = 1.05.
        Assert.Equal(new Vector3(-0.75f, 1.45f, 1.05f), r.PositionAt(9));
        // Past the last point the position stays there instead of running on.
        Assert.Equal(new Vector3(-1, 1.95f, 1.4f), r.PositionAt(400));
        var again = Replay.Parse(r.Write());
        // Comparing the written text covers every field that Write puts out, with no list of
        // properties to keep up to date.
        Assert.Equal(r.Write(), again.Write());

        var endless = new Replay { Level = GameManager.EndlessLevelName, Seed = 20446, RecordedUtc = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc) };
        Assert.Equal(20446, Replay.Parse(endless.Write()).Seed);
    }

    /// <summary>
    /// Each row holds a label, a piece of the sample's written text and what replaces it. The
    /// values lean on the sample: step 1 is wrong because it would follow step 2, and step 41
    /// because the run ends at 40. Two labels also choose extra message checks in the test, so
    /// renaming them silently drops those checks.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "another gameplay version", "gameplay " + Replay.GameplayVersion, "gameplay " + (Replay.GameplayVersion + 1) },
        { "another format", Replay.Magic + " " + Replay.FormatVersion, Replay.Magic + " 7" },
        { "not a replay", Replay.Magic + " " + Replay.FormatVersion, "PK\u0003\u0004" },
        { "a path for a level", "level level03", "level ../../etc/passwd" },
        { "steps out of order", "13 JL", "1 LJ" },
        { "an unknown command", "13 JL", "13 LX" },
        { "a command past the end", "30 V", "41 V" },
        { "a number that is not", "-1 1.95 1.4", "-1 NaN 1.4" },
        { "a count that lies", "path 3", "path 4" },
        { "trailing text", "-1 1.95 1.4", "-1 1.95 1.4\nmore" },
        { "a step rate out of range", "steps-per-second 60", "steps-per-second 0" },
        { "a step rate out of range", "steps-per-second 60", "steps-per-second " + (SimulationRate.Max + 1) },
        { "a score changed by hand", "end 40 score 2", "end 40 score 3" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_with_a_clear_message(string why, string from, string to)
    {
        var text = Sample().Write();
        // Guards the table itself: if the piece were missing, Replace would change nothing and the
        // test would be parsing an intact replay.
        Assert.Contains(from, text);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text.Replace(from, to)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
        if (why == "another gameplay version") Assert.Contains("gameplay version", e.Message);
        if (why == "a step rate out of range") Assert.Contains($"{SimulationRate.Min} to {SimulationRate.Max}", e.Message);
    }

    [Fact]
    public void A_cut_or_damaged_replay_is_always_refused_and_never_throws_anything_else()
    {
        var text = Sample().Write();
        var noise = new Random(5);
        var tried = 0;
        // Everything but the last newline: without it the file is whole.
        for (var cut = 0; cut < text.Length - 1; cut++)
        {
            // Half of the tries cut the text off at this place; the others swap one character for
            // a printable one (32 to 126, as the upper bound is exclusive). The fixed seed repeats
            // the same damage on each run, so a failure can be reproduced.
            var damaged = noise.Next(2) == 0 ? text[..cut] : text[..cut] + (char)noise.Next(32, 127) + text[(cut + 1)..];
            // The random character can equal the one it replaces, which leaves a valid replay.
            if (damaged == text) continue;
            tried++;
            var e = Record.Exception(() => Replay.Parse(damaged));
            Assert.True(e is ReplayFormatException, $"damaged at {cut}: {(e == null ? "read as a replay" : e.GetType().Name)}\n{damaged}");
        }
        // Keeps the test from passing with hardly any damage tried, since skipped places don't
        // count.
        Assert.True(tried > text.Length / 2);
    }

    [Fact]
    public void The_data_folder_keeps_the_last_twenty_runs_and_the_best_of_each_level_and_day()
    {
        using var w = new TestWorld();
        var t0 = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
        Replay Run(string level, int score, int end, int minutes) => new()
        {
            Level = level, Seed = level == GameManager.EndlessLevelName ? 7 : null, Score = score, EndStep = end, RecordedUtc = t0.AddMinutes(minutes),
        };
        var runs = new List<Replay>();
        // Scores go round 0, 1, 2 while later runs end sooner. The last run with score 2 is i =
        // 20, ending at step 500 - 20 = 480, and that is the best expected below: highest score
        // first, then fewest steps.
        for (var i = 0; i < 22; i++) runs.Add(Run("level01", i % 3, 500 - i, i));
        runs.Add(Run("level02", 3, 900, 30));
        runs.Add(Run("level02", 3, 950, 31));                      // same score, slower: not better
        runs.Add(Run(GameManager.EndlessLevelName, 120, 3000, 40));
        runs.Add(Run(GameManager.EndlessLevelName, 80, 2000, 41));
        runs.Add(Run(GameManager.EndlessLevelName, 50, 1000, 24 * 60)); // the next day has its own best
        foreach (var r in runs) ReplayStore.Save(r, ReplayStore.NewFileName(r.Level, r.RecordedUtc));
        ReplayStore.Flush();

        var recent = ReplayStore.Recent();
        Assert.Equal(ReplayStore.RecentKept, recent.Count);
        // The recent list runs from oldest to newest. 27 runs were saved, so the very first one
        // must have dropped out.
        Assert.EndsWith(ReplayStore.NewFileName(GameManager.EndlessLevelName, t0.AddMinutes(24 * 60)), recent[^1]);
        Assert.DoesNotContain(recent, f => f.EndsWith(ReplayStore.NewFileName("level01", t0)));

        Assert.Equal((2, 480), (ReplayStore.Best("level01", t0)!.Score, ReplayStore.Best("level01", t0)!.EndStep));
        Assert.Equal(900, ReplayStore.Best("level02", t0)!.EndStep);
        Assert.Equal(120, ReplayStore.Best(GameManager.EndlessLevelName, t0)!.Score);
        Assert.Equal(50, ReplayStore.Best(GameManager.EndlessLevelName, t0.AddDays(1))!.Score);
        Assert.Null(ReplayStore.Best("level09", t0));
        Assert.Empty(Directory.GetFiles(ReplayStore.Folder, "*.tmp", SearchOption.AllDirectories));

        // A damaged best file is skipped (and beaten by the next run), not fatal.
        File.WriteAllText(ReplayStore.BestPath("level02", t0), "quorrin-replay 1\ngarbage");
        Assert.Null(ReplayStore.Best("level02", t0));
        // Score 1 is below the 3 that was lost, so it can become the best just because the damaged
        // file counts as no best at all.
        ReplayStore.Save(Run("level02", 1, 100, 50), "x" + ReplayStore.Extension);
        ReplayStore.Flush();
        Assert.Equal(1, ReplayStore.Best("level02", t0)!.Score);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_end_at_another_window_rate()
    {
        Replay recorded;
        (int score, Vector3 at) live;
        // The harness is disposed before the playback, which builds a harness of its own listening
        // to the same static events. Score and position must therefore be read inside this block.
        using (var run = new RunHarness())
        {
            run.Load("level05");
            run.PlayWithBot(60f);
            ReplayStore.Flush();
            recorded = ReplayStore.LastRun!;
            live = (run.Ends[0].score, run.Runner.Transform.Position);
            Assert.Equal(run.Runner.RunStep, recorded.EndStep);
            Assert.NotEmpty(recorded.Commands);
            // The run is kept on disk too, and reads back the same.
            Assert.Equal(recorded.Write(), Replay.Load(ReplayStore.Recent().Single()).Write());
        }
        // Going through Write and Parse proves that the text alone carries the run. The position
        // is compared exactly, so any influence of the frame length on the simulation shows up
        // here.
        var replayed = ReplayRun.Play(Replay.Parse(recorded.Write()), 1f / 144f);
        Assert.Equal((recorded.EndStep, live.score, live.at), (replayed.endStep, replayed.score, replayed.at));
    }

    [Fact]
    public void A_run_paused_half_way_replays_to_the_same_end_without_the_pause()
    {
        Replay recorded;
        int score;
        using (var run = new RunHarness())
        {
            run.Load("level05");
            // The bot plays up to frame 199, the pause lasts from 200 to 320 with jump tapped in
            // between, and the bot goes on from 321. The frame limit turns a run that never ends
            // into a failure at the check after the loop.
            for (var f = 0; f < 3600 && run.Ends.Count == 0; f++)
            {
                if (f == 200) Assert.True(run.Manager.Pause());
                // Keys pressed while paused reach nothing.
                if (f is > 200 and < 320) run.World.Input.Tap(Key.Up);
                if (f == 320) run.Manager.Resume(0f);
                if (f is < 200 or > 320) run.Bot.Tick();
                run.World.Step();
            }
            Assert.NotEmpty(run.Ends);
            score = run.Ends[0].score;
            recorded = ReplayStore.LastRun!;
        }
        // Playback knows nothing of the pause, so the end step and score match just if neither the
        // waiting nor the taps got into the recording.
        var replayed = ReplayRun.Play(Replay.Parse(recorded.Write()), 1f / 60f);
        Assert.Equal((recorded.EndStep, score), (replayed.endStep, replayed.score));
    }

    [Fact]
    public void Keys_pressed_after_the_finish_are_no_part_of_the_recorded_run()
    {
        using var run = new RunHarness();
        run.Load("level05");
        Assert.True(run.PlayWithBot(60f) > 0, "the bot did not finish");
        // The runner stays active for a moment after the finish line.
        for (var f = 0; f < 10; f++)
        {
            run.World.Input.Tap(f % 2 == 0 ? Key.Left : Key.Up);
            run.World.Step();
        }
        ReplayStore.Flush();
        var recorded = ReplayStore.LastRun!;
        Assert.Equal(run.Ends[0].score, recorded.Score);
        // A late command would do more than clutter the recording: Parse refuses commands past the
        // end step, so the stored file could not be read back.
        Assert.All(recorded.Commands.Keys, step => Assert.True(step <= recorded.EndStep, $"a command at step {step}, after the end at {recorded.EndStep}"));
        Assert.Equal(recorded.Write(), Replay.Load(ReplayStore.Recent().Single()).Write());
    }

    [Fact]
    public void A_revived_endless_run_is_verified_at_its_last_end()
    {
        Replay recorded;
        List<int> scores;
        using (var run = new RunHarness())
        {
            run.Load(GameManager.EndlessLevelName);
            // Straight on until the runner dies, then revived, and steered a while before it dies again.
            Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count == 1, 120f), "the first run did not end");
            run.World.Step(30);
            Assert.True(run.Manager.Revive());
            Assert.True(run.World.Engine.RunUntil(() => run.Manager.IsStarted, 5f), "the revived run did not start");
            // Steers for at most 600 frames, then leaves the runner alone so that it dies and the
            // second end arrives.
            for (var f = 0; f < 600 && run.Ends.Count == 1; f++)
            {
                run.Bot.Tick();
                run.World.Step();
            }
            Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count == 2, 120f), "the revived run did not end");
            scores = run.Ends.Select(e => e.score).ToList();
            ReplayStore.Flush();
            recorded = ReplayStore.LastRun!.Copy();
        }
        // The two scores must differ for the last check to mean something: a verifier that stopped
        // at the first death would return the lower one.
        Assert.True(scores[1] > scores[0], string.Join(" then ", scores));
        Assert.Equal(scores[1], recorded.Score);
        Assert.Equal(scores[1], ReplayVerifier.Score(Replay.Parse(recorded.Write())));
    }

    [Fact]
    public void Watching_an_endless_replay_leaves_the_days_track_unplayed()
    {
        using var run = new RunHarness();
        // The day has to be unplayed at the start, or the same check at the end would prove
        // nothing.
        Assert.True(EndlessDay.IsNew());
        var old = new Replay { Level = GameManager.EndlessLevelName, Seed = EndlessDay.Seed() - 3, RecordedUtc = WallClock.UtcNow.AddDays(-3) };
        var play = DirectPlay.StartReplay(old);
        play.Replay = false;
        Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count > 0, 120f), "the replay did not end");
        Assert.True(EndlessDay.IsNew(), "watching a replay marked today's track as played");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]     // yesterday's track is another one: no ghost on today's
    public void Todays_endless_run_races_the_best_run_of_todays_track_only(int seedOffset, bool ghost)
    {
        using var run = new RunHarness();
        WallClock.Override = () => new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            // Both rows record the run today, so the seed alone decides whether the ghost appears.
            // The clock is fixed before the seed is taken from it, and the run is flushed to disk
            // before the level loads.
            var best = new Replay
            {
                Level = GameManager.EndlessLevelName, Seed = WallClock.Today + seedOffset,
                RecordedUtc = WallClock.UtcNow, EndStep = 600, Score = 40,
            };
            best.Path.AddRange(new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 0.7f) });
            ReplayStore.Save(best, "best" + ReplayStore.Extension);
            ReplayStore.Flush();
            run.Load(GameManager.EndlessLevelName);
            Assert.Equal(ghost, run.Manager.Ghost != null);
        }
        finally { WallClock.Override = null; }
    }
}

/// <summary>Plays a replay headless through the window's loop, as <c>--replay</c> does.</summary>
[Collection(ProcessWide.Name)]
internal static class ReplayRun
{
    /// <summary>
    /// Plays the replay to its first end in frames of the given length and returns the runner's
    /// last step, score and position, and whether the store holds any recent run. The frame limit
    /// stops a replay that never ends, which then fails the check on Ends. The result is read
    /// before the harness is disposed.
    /// </summary>
    public static (int endStep, int score, Vector3 at, bool recorded) Play(Replay replay, float frameSeconds)
    {
        using var run = new RunHarness();
        var play = DirectPlay.StartReplay(replay);
        play.Replay = false;
        for (var i = 0; i < 400_000 && run.Ends.Count == 0; i++) run.World.Engine.Frame(frameSeconds);
        Assert.NotEmpty(run.Ends);
        ReplayStore.Flush();
        return (run.Runner.RunStep, run.Ends[0].score, run.Runner.Transform.Position, ReplayStore.Recent().Count > 0);
    }
}
