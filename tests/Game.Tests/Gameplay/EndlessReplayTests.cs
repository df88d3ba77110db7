using Quorrin;

namespace Quorrin.Tests;

/// <summary>
/// A kept bot run of one day's endless track: six minutes in which fragile cubes break, point cubes are taken and
/// passed pieces are laid again many times. It must still end in the same step with the same score, so a change to
/// how pieces are kept and laid again cannot move an endless run without failing here.
/// </summary>
[Collection(ProcessWide.Name)]
public class EndlessReplayTests
{
    [Fact]
    public void The_kept_endless_run_plays_the_same()
    {
        var kept = Replay.Load(Path.Combine(AppContext.BaseDirectory, "replays", "endless20000" + ReplayStore.Extension));
        Assert.Equal(20000, kept.Seed);
        var now = ReplayRun.Play(kept, 1f / 60f);
        Assert.Equal((kept.EndStep, kept.Score), (now.endStep, now.score));
        Assert.Equal(kept.Score, ReplayVerifier.Score(kept));
    }
}
