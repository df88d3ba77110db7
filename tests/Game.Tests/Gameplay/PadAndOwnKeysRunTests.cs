using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>A whole level played by the bot through the gamepad, and through keys the player chose.</summary>
[Collection(ProcessWide.Name)]
public class PadAndOwnKeysRunTests
{
    public sealed class Teardown : IDisposable
    {
        public void Dispose() => Controls.ResetForTests();
    }

    // The bot thinks in arrow keys; here they become pad input: jump on south, lane changes on the d-pad and as
    // pushes of the stick (turn about), a push coming back two frames later.
    private readonly Dictionary<Key, int> padPresses = new() { [Key.Up] = 0, [Key.Left] = 0, [Key.Right] = 0 };

    private Action<Key> Pad(TestWorld w)
    {
        var stickBack = false;
        w.Engine.BeforeFrame += () => { if (stickBack) { w.Input.PadStick = Vector2.Zero; stickBack = false; } else if (w.Input.PadStick != Vector2.Zero) stickBack = true; };
        return k =>
        {
            padPresses[k]++;
            if (k == Key.Up) w.Input.PadTap(PadButton.South);
            else if (padPresses[k] % 2 == 0) w.Input.PadTap(k == Key.Left ? PadButton.DpadLeft : PadButton.DpadRight);
            else w.Input.PadStick = new Vector2(k == Key.Left ? -0.9f : 0.9f, 0.1f);
        };
    }

    [Theory]
    [InlineData("level24"), InlineData("level29")]
    public void A_level_is_won_with_the_gamepad_alone(string level)
    {
        using var _ = new Teardown();
        using var run = new RunHarness(Pad);
        run.World.Input.PadConnected = true;
        run.Load(level);
        var score = run.PlayWithBot(80f);
        Assert.True(score > 0, $"died: {run.Runner.LastDeath}");
        Assert.True(padPresses.Values.All(n => n >= 4), string.Join(", ", padPresses));
    }

    [Fact]
    public void A_level_is_won_with_keys_the_player_chose_and_the_old_keys_do_nothing()
    {
        using var _ = new Teardown();
        var mine = new Dictionary<Key, Key> { [Key.Up] = Key.W, [Key.Left] = Key.A, [Key.Right] = Key.D };
        using var run = new RunHarness(w => k => w.Input.Tap(mine[k]));
        Assert.Equal(RebindResult.Done, Controls.Rebind(GameAction.Jump, Key.W));
        Assert.Equal(RebindResult.Done, Controls.Rebind(GameAction.Left, Key.A));
        Assert.Equal(RebindResult.Done, Controls.Rebind(GameAction.Right, Key.D));
        run.Load("level01");
        var lane = run.Runner.LaneIndex;
        run.World.Input.Tap(Key.Left);
        run.World.Step(30);
        Assert.Equal(lane, run.Runner.LaneIndex);
        var score = run.PlayWithBot(80f);
        Assert.True(score > 0, $"died: {run.Runner.LastDeath}");
    }
}
