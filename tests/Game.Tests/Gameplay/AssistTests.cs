/*
 * Checks the run assists, a slower game speed and forgiving input, from the replay text to the
 * runner, the leaderboard and the end panel. Assisted builds a small replay for the format tests,
 * and LeftThenRight runs a fixed key sequence or a given replay on a bare floor and reports where
 * the runner ends and which commands it took. The last tests need the whole app. Assist settings
 * and the leaderboard belong to the process, so the class runs in the ProcessWide collection.
 */
using System.Numerics;
using Quorrin;
using Quorrin.Tests.App;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class AssistTests
{
    private static Replay Assisted(RunAssists assists)
    {
        var r = new Replay { Level = "level03", RecordedUtc = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc), EndStep = 40, Score = 2, Assists = assists };
        r.Add(13, RunCommand.Left);
        r.Path.Add(Vector3.Zero);
        return r;
    }

    [Fact]
    public void A_replay_keeps_its_assists_and_one_without_the_line_reads_as_unassisted()
    {
        // Covers speed alone, speed with forgiving input, forgiving input at full speed, and no
        // assist.
        foreach (var assists in new[] { new RunAssists(70, false), new RunAssists(85, true), new RunAssists(100, true), RunAssists.None })
        {
            var text = Assisted(assists).Write();
            // An unassisted replay writes no assist line at all, so the absence of the line has a
            // meaning of its own and must read back as None.
            Assert.Equal(assists.Any, text.Contains("\nassist ", StringComparison.Ordinal));
            Assert.Equal(assists, Replay.Parse(text).Assists);
        }
        // Written before the line existed.
        var old = string.Join('\n', "quorrin-replay 1", "gameplay " + Replay.GameplayVersion, "steps-per-second 60", "level level03",
            "recorded 2026-12-24T10:00:00Z", "end 40 score 2", "commands 1", "13 L", "path 1", "0 0 0", "");
        Assert.Equal(RunAssists.None, Replay.Parse(old).Assists);
    }

    /// <summary>
    /// The bad lines are, in order, a speed that is not accepted, a missing number, an unknown
    /// word, the same word twice, and a number that is not in digits.
    /// </summary>
    [Theory]
    [InlineData("assist 85", "assist 50")]
    [InlineData("assist 85", "assist")]
    [InlineData("assist 85", "assist 85 fast")]
    [InlineData("assist 85", "assist 85 forgiving forgiving")]
    [InlineData("assist 85", "assist eighty")]
    public void A_bad_assist_line_is_refused_with_a_clear_message(string from, string to)
    {
        // A file of the first format: no checksum, so the line itself is what is refused.
        var text = Assisted(new RunAssists(85, false)).Write().Replace(Replay.Magic + " " + Replay.FormatVersion, Replay.Magic + " 1");
        // Cuts the text from the checksum line to its end.
        text = text[..text.IndexOf("check ", StringComparison.Ordinal)];
        // The cut text has to parse before it is spoiled; otherwise the exception below might come
        // from the cutting and not from the assist line.
        Assert.Equal(new RunAssists(85, false), Replay.Parse(text).Assists);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text.Replace(from, to)));
        Assert.Matches("assist|game speed", e.Message);
    }

    [Fact]
    public void An_assist_line_taken_out_by_hand_breaks_the_checksum()
    {
        var text = Assisted(new RunAssists(70, true)).Write();
        // Without the checksum this text would read as an unassisted run, because a missing line
        // means None.
        Assert.Throws<ReplayFormatException>(() => Replay.Parse(text.Replace("assist 70 forgiving\n", "")));
    }

    /// <summary>On a three-lane floor: left, then right pressed while the runner still slides left.</summary>
    private static (float x, List<(int step, RunCommand command)> taken) LeftThenRight(bool forgiving, Replay? replay = null)
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 80, lanes: 3));
        var taken = new List<(int, RunCommand)>();
        // Collects the commands with the steps at which the runner took them, so that the caller
        // can build a replay from them.
        run.Runner.CommandsTaken += (s, c) => taken.Add((s, c));
        // With a replay the forgiving argument is not used: the replay's own assists must decide
        // how the input is treated.
        if (replay != null) run.Manager.Play(replay);
        else run.Runner.ForgivingInput = forgiving;
        var first = run.Runner.RunStep;
        for (var i = 0; i < 60; i++)
        {
            // Right follows three steps after left, while the slide is still going on; the rest of
            // the 60 steps lets the runner settle.
            if (replay == null && i == 5) run.Runner.Queue(RunCommand.Left);
            if (replay == null && i == 8) run.Runner.Queue(RunCommand.Right);
            run.World.Step();
        }
        Assert.False(run.Runner.IsDead);
        return (run.Runner.Transform.Position.X, taken);
    }

    [Fact]
    public void Forgiving_input_keeps_a_lane_change_pressed_during_a_move_and_does_it_when_the_move_ends()
    {
        // Lanes are one unit apart and the runner starts at x 0, so -1 means that just the left
        // move was done.
        Assert.Equal(-1f, LeftThenRight(forgiving: false).x, 3);       // the right came during the slide: dropped
        var (x, taken) = LeftThenRight(forgiving: true);
        Assert.Equal(0f, x, 3);                                        // kept, and done after it

        // A replay that says so plays the kept move the same way; the same commands without it do not.
        Replay Of(RunAssists a)
        {
            // The end lies far beyond the 60 steps played, so the replay does not finish before
            // the position is read.
            var r = new Replay { Level = "level01", Assists = a, EndStep = 10_000 };
            foreach (var (s, c) in taken) r.Add(s, c);
            return r;
        }
        Assert.Equal(0f, LeftThenRight(false, Of(new RunAssists(100, true))).x, 3);
        // The right is dropped again without the flag, so the recorded command stands for the
        // press and not for the later move. The replay therefore needs its assists to end in the
        // same place.
        Assert.Equal(-1f, LeftThenRight(false, Of(RunAssists.None)).x, 3);
    }

    [Fact]
    public void Forgiving_input_keeps_a_jump_pressed_in_the_air_for_the_landing()
    {
        int Jumps(bool forgiving)
        {
            using var run = new TrackScene(t => TrackScene.Floor(t, -1, 80));
            run.Runner.ForgivingInput = forgiving;
            var jumps = 0;
            var wasGrounded = true;
            for (var i = 0; i < 120; i++)
            {
                if (i == 5) run.Runner.Queue(RunCommand.Jump);
                if (i == 15) run.Runner.Queue(RunCommand.Jump);        // high in the air
                run.World.Step();
                var grounded = run.Runner.IsGrounded();
                // A jump is counted where the runner goes from grounded to not grounded, so a
                // press that has no effect adds nothing.
                if (wasGrounded && !grounded) jumps++;
                wasGrounded = grounded;
            }
            return jumps;
        }
        // The second press comes ten steps after the first, in the air: dropped it leaves one
        // jump, kept it makes a second one on landing.
        Assert.Equal(1, Jumps(false));
        Assert.Equal(2, Jumps(true));
    }

    [Fact]
    public void An_assisted_endless_run_never_reaches_the_leaderboard()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // The assisted run has the higher score, 240 against 180, so it would top the board if it
        // were let through.
        var run = new Replay { Level = GameManager.EndlessLevelName, Seed = 7, RecordedUtc = DateTime.UtcNow, EndStep = 100, Score = 240, Assists = new RunAssists(85, false) };
        UserManager.Instance.StartLevel(GameManager.EndlessLevelName);
        UserManager.Instance.LevelCompleted(GameManager.EndlessLevelName, 240, 60f, run);
        // The second run is a copy, so that changing its assists and score leaves the run already
        // handed over as it was.
        run = run.Copy();
        run.Assists = RunAssists.None;
        run.Score = 180;
        UserManager.Instance.StartLevel(GameManager.EndlessLevelName);
        UserManager.Instance.LevelCompleted(GameManager.EndlessLevelName, 180, 60f, run);
        app.W.Step(3);
        // The assisted run is the player's best, but only the other one is on the board.
        Assert.Equal(240, UserManager.Instance.GetEndlessScoreMax());
        IReadOnlyList<LeaderboardEntry>? top = null;
        GameServices.Client.LoadTopScores(GameServicesOptions.Current.EndlessLeaderboardId, 10, e => top = e);
        // The scores come through a callback, and top stays null until it has been called.
        Assert.True(app.RunUntil(() => top != null, 2f));
        // The board holds the lower score alone, although the player's own best is 240.
        Assert.Equal([180L], top!.Select(e => e.Score).ToArray());
    }

    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    public void The_end_panel_says_when_the_run_was_assisted(int speed)
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        // Set before the game screen opens, because the run takes its assists from the options
        // when it starts.
        AccessibilityOptions.GameSpeed = speed;
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        Assert.Equal(speed, GameManager.Instance!.Assists.SpeedPercent);
        // The steps go by slower against real time while the run goes on.
        app.W.Engine.Frame(1f / 60f);
        // The percentage becomes a factor: 70 gives an engine speed of 0.7, and 100 leaves it at
        // 1.
        Assert.Equal(speed / 100f, app.W.Engine.Speed, 3);
        GameManager.Instance.Player!.Die();
        var panel = app.View<GameScreenView>()!.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 10f), "no end panel");
        // At 100 no assist is in use and the mark stays hidden; at 70 it shows.
        Assert.Equal(speed != 100, panel.assistedMark!.ActiveSelf);
        // The option is still at its chosen value here, but the slowdown holds just for the run,
        // so the panel is back at full speed.
        Assert.Equal(1f, app.W.Engine.Speed);
    }
}
