using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Plays a replay again with the game's own code, headless, and answers the score it reaches: a server checks a
/// posted score this way, in a world of its own, so several replays are checked at once; a run longer than
/// <see cref="MaxMinutes"/> of simulated time is not played out, at any rate.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>The longest run played out: a duration, so a build at a faster rate gets as long a run checked.</summary>
    public const int MaxMinutes = 20;

    /// <summary>The steps of <see cref="MaxMinutes"/> at <paramref name="stepsPerSecond"/>.</summary>
    public static int MaxSteps(int stepsPerSecond) => MaxMinutes * 60 * stepsPerSecond;

    /// <summary>The replay's score as played now (of its last end), or null when it did not end within its steps.</summary>
    /// <exception cref="ReplayFormatException">The replay cannot be played here (its rate, its level).</exception>
    public static int? Score(Replay replay) => ScoreWithin(replay, int.MaxValue);

    /// <summary>The same, played for at most <paramref name="maxSteps"/> (a server derives its cap from the score claimed).</summary>
    public static int? ScoreWithin(Replay replay, int maxSteps)
    {
        if (!SimulationRate.IsAccepted(replay.StepsPerSecond)) throw new ReplayFormatException(SimulationRate.Refusal(replay.StepsPerSecond));
        var cap = Math.Min(MaxSteps(replay.StepsPerSecond), maxSteps);
        var limit = replay.EndStep > 0 ? Math.Min(cap, replay.EndStep + replay.StepsPerSecond * 10) : cap;
        // A world of its own with a data folder of its own: many replays are checked at once, each apart.
        return Engine.RunInNewWorld(engine =>
        {
            int? score = null;
            var final = false;
            // A revived run ends more than once; its score is the one of its last end.
            void Ended(string level, int s, float time)
            {
                score = s;
                final = GameManager.Instance is not { ReplayRevivesLater: true };
            }
            engine.UseTemporaryDataFolder();
            GameManager.OnLevelCompleted += Ended;
            try
            {
                // Headless: the run scenes without the game's presentation.
                RunScenes.Register();
                RunScenes.LoadReplay(replay);
                var frame = 1f / replay.StepsPerSecond;
                // A little more than the steps: the scene loads over the first frames.
                for (var i = 0; i < limit + 600 && !final; i++) engine.Frame(frame);
                return score;
            }
            finally
            {
                GameManager.OnLevelCompleted -= Ended;
            }
        }, new ScriptedInput());
    }
}
