/*
 * Checks that a looping player whose effects have no duration starts them once per frame and does
 * not restart them endlessly within one. The nested effect only counts its Begin and End calls.
 */
namespace Talvoro.Platform.Tests;

public class FeedbackPlayerTests
{
    [Serializable]
    private sealed class Counting : FeedbackEffect
    {
        public int Begins, Ends;
        public override void Begin(FeedbackPlayer player) => Begins++;
        public override void End(FeedbackPlayer player) => Ends++;
    }

    [Fact]
    public void A_looping_player_of_effects_without_length_plays_them_once_a_frame_until_stopped()
    {
        using var w = new TestWorld();
        var effect = new Counting { Duration = 0 };
        var player = new GameObject("fx").AddComponent<FeedbackPlayer>();
        player.Effects.Add(effect);
        player.Loop = true;
        w.Step();
        player.Play();
        Assert.Equal(1, effect.Begins);
        Assert.True(player.IsPlaying);
        w.Step(5);
        // Play begins the effect at once and each of the five steps begins it again: 1 + 5 = 6.
        Assert.Equal(6, effect.Begins);
        player.Stop();
        w.Step(5);
        Assert.False(player.IsPlaying);
        Assert.Equal(6, effect.Begins);
        Assert.Equal(6, effect.Ends);
    }
}
