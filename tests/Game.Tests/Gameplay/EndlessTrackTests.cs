/*
 * Checks that the endless track is the same for the same day, that passed blocks are used again
 * whole, and that long bot runs get through it. The builder's seed comes from the day, so the
 * tests that need a known track set WallClock.Override before loading the level and clear it in a
 * finally, as it is static. Tracks and blocks are compared as sorted lines of text made by Track
 * and CubesOf. The reuse tests follow one block through CreateBlock, TakeBack and CreateBlock
 * again.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class EndlessTrackTests
{
    /// <summary>
    /// One line for each cube, such as "FragileCube@1,0,12.5". Sorting by place and then name makes
    /// the list independent of the order in which objects are found, and rounding to two decimals
    /// hides float noise. Inactive cubes are included, so a cube that was switched off when passed
    /// still counts as laid.
    /// </summary>
    private static List<string> Track()
    {
        var cubes = GameObject.FindObjectsOfType<Cube>(includeInactive: true)
            .Select(c => (c.GetComponent<AbstractCubeEffector>()!.GetType().Name, c.Transform.Position))
            .OrderBy(c => c.Position.Z).ThenBy(c => c.Position.X).ThenBy(c => c.Position.Y).ThenBy(c => c.Name)
            .Select(c => FormattableString.Invariant($"{c.Name}@{c.Position.X:0.##},{c.Position.Y:0.##},{c.Position.Z:0.##}"));
        return cubes.ToList();
    }

    [Fact]
    public void TwoBuildersWithTheSameSeedAndSpeedLayTheSameTrack()
    {
        var tracks = new List<List<string>>();
        for (var i = 0; i < 2; i++)
        {
            // Disposed at the end of each pass, so the second builder starts in a world of its own
            // and not on the first one's track.
            using var run = new RunHarness();
            WallClock.Override = () => new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
            try
            {
                run.Load(GameManager.EndlessLevelName, waitForStart: false);
                run.World.Step(3);
                var builder = GameObject.FindObjectOfType<EndlessLevelBuilder>()!;
                Assert.Equal(WallClock.Today, builder.Seed);
                // A few more sequences, laid while the runner goes a little faster each time.
                for (var s = 0; s < 3; s++)
                {
                    // The modifier goes 1, 1.5, 2 in both passes. The speed has to match as well
                    // as the seed for the tracks to be comparable.
                    run.Runner.MoveSpeedModifier = 1f + 0.5f * s;
                    builder.AddSequence();
                }
                tracks.Add(Track());
            }
            finally { WallClock.Override = null; }
        }
        // Two empty or tiny lists would be equal too, so the track must have a real size first.
        Assert.True(tracks[0].Count > 200);
        Assert.Equal(tracks[0], tracks[1]);
    }

    [Fact]
    public void A_sequence_drawn_in_play_is_built_one_block_a_step_into_the_same_track_as_one_built_at_once()
    {
        var tracks = new List<List<string>>();
        for (var spread = 0; spread < 2; spread++)
        {
            using var run = new RunHarness();
            WallClock.Override = () => new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
            try
            {
                run.Load(GameManager.EndlessLevelName, waitForStart: false);
                run.World.Step(3);
                var builder = GameObject.FindObjectOfType<EndlessLevelBuilder>()!;
                for (var s = 0; s < 2; s++)
                {
                    // The first pass builds each sequence at once and is the reference; the second
                    // only plans it and lets the world's steps lay the blocks.
                    if (spread == 0) { builder.AddSequence(); continue; }
                    builder.PlanSequence();
                    Assert.Equal(15, builder.PendingBlocks);
                    while (builder.PendingBlocks > 0)
                    {
                        var blocks = GameObject.FindObjectsOfType<Block>().Length;
                        var pending = builder.PendingBlocks;
                        run.World.Step();
                        // Exactly one more block and one fewer pending in each step. This also
                        // needs no block to leave the track in that step, since the count of
                        // blocks would then not rise.
                        Assert.Equal((blocks + 1, pending - 1), (GameObject.FindObjectsOfType<Block>().Length, builder.PendingBlocks));
                    }
                }
                tracks.Add(Track());
            }
            finally { WallClock.Override = null; }
        }
        Assert.Equal(tracks[0], tracks[1]);
    }

    /// <summary>
    /// Lines look like "FragileCube@0,0,12 True". The tests cut the kind off before the '@' and
    /// read the ending as whether the cube is active in the hierarchy, so both parts of the format
    /// matter to them.
    /// </summary>
    private static List<string> CubesOf(Block block) => block.GetComponentsInChildren<Cube>(true)
        .Select(c => FormattableString.Invariant($"{c.GetComponent<AbstractCubeEffector>()!.GetType().Name}@{c.Transform.Position.X:0.##},{c.Transform.Position.Y:0.##},{c.Transform.Position.Z:0.##} {c.GameObject.ActiveInHierarchy}"))
        .OrderBy(x => x, StringComparer.Ordinal).ToList();

    [Fact]
    public void A_passed_whole_block_comes_back_as_new()
    {
        using var run = new RunHarness();
        run.Load(GameManager.EndlessLevelName, waitForStart: false);
        run.World.Step(3);
        var builder = GameObject.FindObjectOfType<EndlessLevelBuilder>()!;
        var (_, blocks, _, _) = EndlessContent.Templates;
        var template = blocks[0];
        var used = builder.CreateBlock(template)!;
        var fresh = CubesOf(used);
        // Loading may already have left spare blocks, so the counts below are held against this
        // number and not against zero.
        var kept = builder.SpareBlocks;
        // Passed: its cubes went out one by one, then the block is taken back whole.
        foreach (var c in used.ownCubes!) c.GameObject.SetActive(false);
        Assert.True(builder.TakeBack(used));
        Assert.False(used.GameObject.ActiveSelf);
        Assert.Equal(kept + 1, builder.SpareBlocks);
        var again = builder.CreateBlock(template)!;
        // The very same object must come back, which together with the spare count falling again
        // shows that it was taken from the spares and not built.
        Assert.Same(used, again);
        Assert.Equal(kept, builder.SpareBlocks);
        // Laid again further on: the same cubes, all there, moved by the distance laid since.
        var shift = again.Transform.Position.Z - GameObject.FindObjectsOfType<Block>().Where(b => b != again).Max(b => b.Transform.Position.Z);
        Assert.True(shift != 0f);
        // The block now lies elsewhere, so its lines differ from the first ones; only the number
        // of cubes and their active state can be compared.
        Assert.Equal(fresh.Count, CubesOf(again).Count);
        Assert.All(CubesOf(again), c => Assert.EndsWith(" True", c));
    }

    public static TheoryData<string> BreakingKinds() => new() { nameof(FragileCube), nameof(ExplosiveCube) };

    [Theory]
    [MemberData(nameof(BreakingKinds))]
    public void A_block_whose_cube_broke_comes_back_whole_but_not_while_the_cube_is_still_breaking(string kind)
    {
        using var run = new RunHarness();
        run.Load(GameManager.EndlessLevelName, waitForStart: false);
        run.World.Step(3);
        var builder = GameObject.FindObjectOfType<EndlessLevelBuilder>()!;
        var (_, blocks, _, _) = EndlessContent.Templates;
        AbstractCubeEffector? Breaking(Block b) => b.GetComponentsInChildren<AbstractCubeEffector>(true).FirstOrDefault(e => e.GetType().Name == kind);
        // First throws when no template holds such a cube, so the test cannot pass without having
        // broken one.
        var template = blocks.First(b => Breaking(b) != null);
        var block = builder.CreateBlock(template)!;
        // The place is dropped because the block moves when laid again. The lines are sorted by
        // kind before place, so the kinds come out in the same order wherever the block lies.
        var fresh = CubesOf(block).Select(c => c[..c.IndexOf('@')]).ToList();
        run.World.Step();

        // Broken: the fragile cube goes at the end of the step, the explosive one a moment after its blast.
        var cube = Breaking(block)!;
        cube.TriggerEnterAction();
        // Asked in the same step as the trigger. A block put among the spares now could be laid
        // again while the cube's pending switch-off still has to run.
        Assert.False(builder.TakeBack(block), "taken back while its cube was still breaking");
        run.World.Engine.Simulate(kind == nameof(ExplosiveCube) ? 1.6f : 1f / 60f);
        Assert.False(cube.GameObject.ActiveSelf);
        Assert.True(cube.IsAlive, "the broken cube was destroyed, not kept");
        Assert.True(builder.TakeBack(block));

        // Laid again, it is whole: every cube back, unbroken, and drawn; nothing was built for it.
        var built = builder.BuiltInPlay;
        var whole = builder.CreateBlock(template)!;
        Assert.Same(block, whole);
        Assert.Equal(fresh, CubesOf(whole).Select(c => c[..c.IndexOf('@')]).ToList());
        Assert.All(CubesOf(whole), c => Assert.EndsWith(" True", c));
        Assert.All(whole.ownCubes!, c => Assert.False(c.IsDestroying));
        // An explosion turns off the renderers of the cube and its symbol, so being active is not
        // enough: they must be turned on again.
        Assert.All(whole.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Enabled, r + " is not drawn"));
        Assert.Equal(built, builder.BuiltInPlay);
    }

    [Fact]
    public void BotRunsTheEndlessTrackForTwoMinutesWithRevives()
    {
        using var run = new RunHarness();
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        // The day matters only while the level loads and the builder takes its seed, so the clock
        // is released before the long run.
        try { run.Load(GameManager.EndlessLevelName); }
        finally { WallClock.Override = null; }
        Assert.Equal(20000, GameObject.FindObjectOfType<EndlessLevelBuilder>()!.Seed);
        var deaths = 0;
        var frames = 120 * 60;
        for (var f = 0; f < frames; f++)
        {
            run.Bot.Tick();
            run.World.Step();
            // Comparing the ends with the deaths counts each end once: the first makes 1 against
            // 0, and after the revive 1 against 1 is no longer greater.
            if (run.Runner.IsDead && !run.Manager.IsStarted && run.Ends.Count > deaths)
            {
                deaths++;
                Assert.True(run.Manager.Revive(), "no safe cube to revive on at z=" + run.Runner.Transform.Position.Z);
            }
        }
        var z = run.Runner.Transform.Position.Z;
        Assert.True(z > 600f, "the runner only got to z=" + z + " with " + deaths + " deaths");
        // One death is allowed, so the revive path may be used, but a track that keeps killing the
        // bot fails even if it gets far enough.
        Assert.True(deaths <= 1, deaths + " deaths in two minutes");
    }

    [Fact]
    public void A_direct_plays_bot_lets_go_after_its_steps_so_the_endless_run_it_never_loses_ends()
    {
        using var run = new RunHarness();
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            var play = DirectPlay.Start(GameManager.EndlessLevelName, autoplay: true);
            play.Replay = false;
            play.BotSteps = 600;
            // Up to 3600 steps, a minute at 60 a second, so a bot that never lets go ends the loop
            // without an end and fails the next check.
            for (var f = 0; f < 60 * 60 && run.Ends.Count == 0; f++) run.World.Step();
        }
        finally { WallClock.Override = null; }
        Assert.Single(run.Ends);
        // Unsteered the runner is stuck within two seconds: it got past the limit by the bot, then lost soon after.
        Assert.InRange(run.Runner.RunStep, 600, 900);
    }
}
