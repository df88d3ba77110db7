/*
 * Builds the FeedbackPlayer objects for a cube's explosion and for the runner's events out of
 * scale punches, flashes, bursts of pieces and sounds. Every player comes from Make, which puts it
 * on its own child object of the owner. WireRunner stores the players in the runner's feedback
 * fields, while Explosion hands its player back to the caller. Nothing is played here; the effects
 * are given the transforms and objects they act on, so those must exist before these methods are
 * called.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The game's feedback effects: what the runner and the cubes show and play when something happens.
/// Sounds are <see cref="GameAudio"/> effects on the effects track, so the options' sound switch mutes them.</summary>
public static class GameFeedback
{
    /// <summary>
    /// Each call adds a new child object, so a second call with the same owner and name leaves two
    /// players rather than replacing the first.
    /// </summary>
    public static FeedbackPlayer Make(GameObject owner, string name, params FeedbackEffect[] effects)
    {
        var holder = new GameObject(name + "Feedback", owner.Transform);
        var player = holder.AddComponent<FeedbackPlayer>();
        player.FeedbackName = name;
        // The effects go in before Prepare runs; a caller that adds more afterwards calls Prepare
        // again, as the ice player does.
        player.Effects.AddRange(effects);
        // Made with the runner or the cube's template, so the first play in a run makes nothing.
        player.Prepare();
        return player;
    }

    /// <summary>
    /// Both bursts start 0.6 above the cube's position: 14 pieces in the given colour, and 8
    /// smaller, slower, glowing ones with a shorter duration.
    /// </summary>
    public static FeedbackPlayer Explosion(GameObject cube, Color color) =>
        Make(cube, "explosion",
            new BurstEffect { Origin = cube.Transform, Offset = new Vector3(0, 0.6f, 0), Count = 14, Speed = 6f, PieceSize = 0.22f, PieceColor = color, Duration = 1.2f },
            new BurstEffect { Origin = cube.Transform, Offset = new Vector3(0, 0.6f, 0), Count = 8, Speed = 4f, PieceSize = 0.16f, PieceColor = Color.FromHex("#FFD166"), Duration = 0.9f, Glow = 0.9f },
            new SoundFeedback("explosion"));

    /// <summary>Wires every feedback hook of the runner; <paramref name="visual"/> is the object that flashes and squashes.</summary>
    public static void WireRunner(PlayerMovement runner, GameObject visual)
    {
        var owner = runner.GameObject;
        var body = visual.Transform;
        // The peak narrows the body to 0.85 and stretches it to 1.2 in height; the landing punch
        // does the reverse, 1.18 wide and 0.82 high.
        runner.jumpFeedback = Make(owner, "jump",
            new ScalePunchEffect { Target = body, Peak = new Vector3(0.85f, 1.2f, 0.85f), Duration = 0.18f },
            new SoundFeedback("jump", 0.6f));
        runner.forceJumpFeedback = Make(owner, "forceJump",
            new FlashEffect { Target = visual, FlashColor = new Color(0.6f, 0.35f, 0.9f), Duration = 0.35f },
            new BurstEffect { Origin = runner.Transform, Offset = new Vector3(0, -0.4f, 0), Count = 8, Speed = 3f, PieceColor = TrackPalette.Jumper, Duration = 0.5f },
            new SoundFeedback("forceJump", 0.7f));
        // The burst starts 0.05 above the point one ride height below the runner: a ride height of
        // 0.5 would give an offset of -0.45.
        runner.landingFeedback = Make(owner, "landing",
            new ScalePunchEffect { Target = body, Peak = new Vector3(1.18f, 0.82f, 1.18f), Duration = 0.14f },
            new BurstEffect { Origin = runner.Transform, Offset = new Vector3(0, -RunnerFactory.RideHeight + 0.05f, 0), Count = 8, Speed = 2.4f, PieceSize = 0.1f, PieceColor = Color.FromHex("#F4EEFF"), Upward = 0.35f, Gravity = -5f, Drift = new Vector3(0, 0, 1.5f), Duration = 0.4f, Glow = 0.3f },
            new SoundFeedback("landing", 0.5f));
        runner.pointsTakenFeedback = Make(owner, "points",
            new FlashEffect { Target = visual, FlashColor = new Color(1f, 0.35f, 0.7f), Duration = 0.3f },
            new BurstEffect { Origin = runner.Transform, Offset = new Vector3(0, 0.6f, 0.4f), Count = 10, Speed = 3.5f, PieceSize = 0.12f, PieceColor = TrackPalette.Points, Duration = 0.6f, Glow = 0.8f },
            new SoundFeedback("pointsTaken", 0.7f));
        runner.speedUpTakenFeedback = Make(owner, "speedUpTaken",
            new FlashEffect { Target = visual, FlashColor = new Color(1f, 0.55f, 0.1f), Duration = 0.35f },
            new SoundFeedback("speedUpTaken", 0.6f));
        // The runner advances towards +Z, so the negative Z offset and drift make these pieces
        // trail behind it.
        var speedUp = Make(owner, "speedUp",
            new BurstEffect { Origin = runner.Transform, Offset = new Vector3(0, -0.3f, -0.5f), Count = 2, Speed = 1f, PieceSize = 0.12f, PieceColor = TrackPalette.SpeedUp, Drift = new Vector3(0, 0, -2f), Duration = 0.35f, Glow = 0.8f });
        speedUp.Loop = true;
        runner.speedUpFeedback = speedUp;
        runner.slowDownTakenFeedback = Make(owner, "slowDownTaken",
            new FlashEffect { Target = visual, FlashColor = new Color(0.2f, 0.4f, 1f), Duration = 0.35f },
            new SoundFeedback("slowDownTaken", 0.6f));
        // No effects are passed, so the field holds a player with an empty effect list instead of
        // staying null.
        runner.slowDownFeedback = Make(owner, "slowDown");
        var ice = Make(owner, "ice",
            new FlashEffect { Target = visual, FlashColor = new Color(0.55f, 0.9f, 1f), TintColor = true, Duration = 0.5f },
            new SoundFeedback("ice", 0.6f));
        ice.ResumeEffects.Add(new BurstEffect { Origin = runner.Transform, Count = 6, Speed = 2.5f, PieceSize = 0.12f, PieceColor = TrackPalette.Ice, Duration = 0.4f });
        // Make ran Prepare before the resume burst was added, so it runs again to take that burst
        // in.
        ice.Prepare();
        runner.iceFeedback = ice;
        runner.slideFeedback = Make(owner, "slide",
            new SoundFeedback("slide", 0.35f));
        runner.deathFeedback = Make(owner, "death",
            new SoundFeedback("death", 0.8f));
        runner.winFeedback = Make(owner, "win",
            new BurstEffect { Origin = runner.Transform, Offset = new Vector3(0, 0.8f, 0), Count = 18, Speed = 5f, PieceSize = 0.14f, PieceColor = TrackPalette.End, Drift = new Vector3(0, 1f, 2f), Duration = 1.4f, Glow = 0.9f },
            new BurstEffect { Origin = runner.Transform, Offset = new Vector3(0, 0.8f, 0), Count = 12, Speed = 4f, PieceSize = 0.12f, PieceColor = TrackPalette.Points, Drift = new Vector3(0, 1f, 2f), Duration = 1.2f, Glow = 0.9f },
            new SoundFeedback("win", 0.5f));
    }
}
