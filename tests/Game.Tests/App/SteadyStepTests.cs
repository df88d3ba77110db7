using System.Text;
using Quorrin;

namespace Quorrin.Tests.App;

/// <summary>
/// A step that has nothing new to do makes no garbage on the main thread: the menus' every-step work (focus,
/// raycasts, layouts, button states, the once-a-second tick) reuses what it has, so no collection ever comes from
/// standing still; and a run, once under way, lays its track, breaks and takes its cubes, counts, sounds and writes
/// itself down with what it already has, so no collection comes from playing either. Counted in bytes, not timed.
/// </summary>
[Collection(ProcessWide.Name)]
public class SteadyStepTests
{
    private const int Minute = 60 * 60;

    [Fact]
    public void A_minute_on_the_home_screen_allocates_nothing_on_the_main_thread()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // Ten seconds to settle: the screen's entrance, the first fetches and their answers.
        app.W.Step(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        app.W.Step(3600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The bot plays <paramref name="minutes"/> and answers the bytes the main thread took in each minute after the first.</summary>
    private static long[] BytesOfEachMinuteAfterTheFirst(AppWorld app, int minutes)
    {
        var bot = new RunnerBot(k => app.W.Input.Tap(k));
        var bytes = new long[minutes - 1];
        for (var m = 0; m < minutes; m++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < Minute; f++)
            {
                bot.Tick();
                app.W.Step();
                if (GameManager.Instance is not { IsStarted: true }) Assert.Fail("the run ended in minute " + (m + 1));
            }
            if (m > 0) bytes[m - 1] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    [Fact]
    public void The_second_minute_of_the_bot_playing_endless_allocates_nothing_on_the_main_thread()
    {
        // Day 20000: a track the bot runs for minutes, with fragile cubes, gems and passed pieces laid again, racing a ghost.
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            using var app = new AppWorld();
            Preferences.SetInt("tuto_inputs", 1);
            // Today's best run, a little ahead and a little faster than the runner at first: the run races its ghost.
            var best = new Replay { Level = GameManager.EndlessLevelName, Seed = 20000, RecordedUtc = WallClock.UtcNow, EndStep = 4 * Minute, Score = 9000 };
            for (var i = 0; i <= best.EndStep / Replay.PathEvery; i++) best.Path.Add(new System.Numerics.Vector3(0, 0.95f, 3f + i * 0.75f));
            ReplayStore.Save(best, "best-so-far" + ReplayStore.Extension);
            ReplayStore.Flush();
            app.StartToHome();
            app.View<HomeScreenView>()!.ShowEndlessGameScreen();
            Assert.True(app.RunUntilScreen("EndlessGame"));
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
            Assert.True(GameManager.Instance!.Ghost is { Racing: true }, "no ghost to race");
            Assert.Equal(new long[] { 0 }, BytesOfEachMinuteAfterTheFirst(app, 2));
            Assert.True(GameManager.Instance!.Ghost is { Racing: true }, "the ghost race ended before the second minute did");
            var builder = GameObject.FindObjectOfType<EndlessLevelBuilder>()!;
            Assert.Equal(0, builder.BuiltInPlay);
            Assert.True(GameManager.Instance!.Points > 0, "no gem was taken: the run tells nothing about them");
        }
        finally { WallClock.Override = null; }
    }

    /// <summary>
    /// Ten minutes on one track, each death revived at once: the minutes without a death allocate nothing either, so
    /// what only fills up late (the most pieces laid at once, the deepest stacks) was made room for before play.
    /// </summary>
    [Fact]
    public void A_ten_minute_endless_run_allocates_nothing_on_the_main_thread_in_any_minute_without_a_death()
    {
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            using var app = new AppWorld();
            Preferences.SetInt("tuto_inputs", 1);
            app.StartToHome();
            app.View<HomeScreenView>()!.ShowEndlessGameScreen();
            Assert.True(app.RunUntilScreen("EndlessGame"));
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
            var screen = app.View<EndlessGameScreenView>()!;
            var bot = new RunnerBot(k => app.W.Input.Tap(k));
            var faults = new List<string>();
            var steady = 0;
            for (var m = 0; m < 10; m++)
            {
                var died = false;
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var f = 0; f < Minute; f++)
                {
                    bot.Tick();
                    app.W.Step();
                    if (GameManager.Instance is { IsStarted: false }) died = true;
                    // Revived as the end card comes up, as a player taking the offer would be.
                    if (screen.endGamePanel!.GameObject.ActiveSelf)
                    {
                        screen.Revive();
                        // A refused revive leaves the end card up.
                        Assert.False(screen.endGamePanel!.GameObject.ActiveSelf, "no safe cube to revive on in minute " + (m + 1));
                    }
                }
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (m == 0 || died) continue;
                steady++;
                if (bytes != 0) faults.Add($"minute {m + 1}: {bytes} B");
            }
            Assert.Empty(faults);
            Assert.True(steady >= 7, "only " + steady + " minutes without a death: the run tells little");
        }
        finally { WallClock.Override = null; }
    }

    /// <summary>The end card is a menu too: a player thinking over a revive for a minute makes no garbage.</summary>
    [Fact]
    public void A_minute_on_the_end_card_of_an_endless_run_allocates_nothing_on_the_main_thread()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowEndlessGameScreen();
        Assert.True(app.RunUntilScreen("EndlessGame"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        app.W.Step(120);
        GameManager.Instance!.Player!.Die();
        var panel = app.View<EndlessGameScreenView>()!.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 5f), "no end card");
        // Ten seconds for the card's entrance, its confetti and the run's files being written.
        app.W.Step(600);
        var before = GC.GetAllocatedBytesForCurrentThread();
        app.W.Step(Minute);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(panel.GameObject.ActiveSelf);
    }

    /// <summary>A long level of the player's own: three lanes with gems, fragile rows and jumpers, for minutes at the base speed.</summary>
    private static string LongLevel(int stretches)
    {
        var floor = new StringBuilder("NNN\nNSN\n");
        var above = new StringBuilder("...\n...\n");
        void Row(string f, string a = "...") { floor.Append(f).Append('\n'); above.Append(a).Append('\n'); }
        for (var s = 0; s < stretches; s++)
        {
            for (var i = 0; i < 8; i++) Row("NNN");
            Row("NNN", s % 2 == 0 ? ".+." : "+..");
            for (var i = 0; i < 8; i++) Row("NNN");
            Row("FFF");
            for (var i = 0; i < 8; i++) Row("NNN");
            Row("NJN");
            for (var i = 0; i < 6; i++) Row("NNN");
        }
        for (var i = 0; i < 4; i++) Row("NNN");
        Row("NEN");
        return "title: Long way\nlanes: 3\ndifficulty: 1\n== height 0 ==\n" + floor + "== height 1 ==\n" + above;
    }

    [Fact]
    public void The_second_minute_of_the_bot_playing_a_long_level_allocates_nothing_on_the_main_thread()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-steady-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // 33 rows a stretch: about three minutes of track at the base speed.
            File.WriteAllText(Path.Combine(dir, "long.level"), LongLevel(40));
            LevelCatalogue.CustomFolder = dir;
            using var app = new AppWorld();
            Preferences.SetInt("tuto_inputs", 1);
            app.StartToHome();
            app.View<HomeScreenView>()!.ShowGameScreen(LevelCatalogue.CustomPrefix + "long");
            Assert.True(app.RunUntilScreen("Game"));
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the level did not start");
            Assert.Equal(new long[] { 0 }, BytesOfEachMinuteAfterTheFirst(app, 2));
            Assert.True(GameManager.Instance!.Points > 0, "no gem was taken: the run tells nothing about them");
        }
        finally
        {
            LevelCatalogue.CustomFolder = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
