using System.Runtime.CompilerServices;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>
/// The bot's run of every catalogue level is kept as a replay (tests/Game.Tests/replays); each one must still end in
/// the same step with the same score. A change to the gameplay that moves any of them fails here, naming the level.
/// Recording them again on purpose: <c>.ci/record-replays</c>.
/// </summary>
public class LevelReplayTests
{
    private const string RecordVariable = "QUORRIN_RECORD_REPLAYS";

    private static string SourceFolder([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "replays"));

    [Theory]
    [MemberData(nameof(LevelBotTests.CatalogueLevels), MemberType = typeof(LevelBotTests))]
    public void The_kept_replay_of_each_level_plays_the_same(string level)
    {
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1") { Record(level); return; }
        var path = Path.Combine(AppContext.BaseDirectory, "replays", level + ReplayStore.Extension);
        Assert.True(File.Exists(path), $"{level} has no kept replay: run .ci/record-replays");
        Replay kept;
        try { kept = Replay.Load(path); }
        catch (ReplayFormatException e) { throw new Xunit.Sdk.XunitException($"{level}: {e.Message}; run .ci/record-replays"); }
        var now = ReplayRun.Play(kept, 1f / 60f);
        Assert.True(now.endStep == kept.EndStep && now.score == kept.Score,
            $"{level}: the kept replay ended in step {kept.EndStep} with {kept.Score} star(s); it now ends in step {now.endStep} with {now.score}. " +
            "The gameplay changed: if that is meant, raise Replay.GameplayVersion and run .ci/record-replays.");
        Assert.False(now.recorded, "watching a replay recorded a run");
    }

    private static void Record(string level)
    {
        Replay replay;
        using (var run = new RunHarness())
        {
            run.Load(level);
            var score = run.PlayWithBot(60f);
            Assert.True(score > 0, $"{level}: the bot did not finish the level; nothing recorded");
            replay = ReplayStore.LastRun!;
        }
        Directory.CreateDirectory(SourceFolder());
        File.WriteAllText(Path.Combine(SourceFolder(), level + ReplayStore.Extension), replay.Write());
    }
}
