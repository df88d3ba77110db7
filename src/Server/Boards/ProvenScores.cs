using System.Globalization;
using Quorrin.Server.Data;
using Talvoro.Platform;

namespace Quorrin.Server;

/// <summary>
/// A score counts on a board only with the replay that makes it: the server plays the run again on the endless
/// track of its day (the day plus the remote "EndlessSeedOffset") and takes the score only when it is the one
/// posted. A refusal says why in general terms and never what the run really scores, so it teaches a forger
/// nothing. The steps a replay may take, and so its size, follow from the score it claims: the runner never goes
/// slower than its forward speed but in a hold, so a run claiming S covers at most S units of track.
/// </summary>
public static class ProvenScores
{
    public const string Refused = "refused";
    /// <summary>Time a run may spend not moving forward: the first run's input tutorial, walls, revives.</summary>
    private const int StandingSeconds = 120, SecondsPerRevive = 10, StartSeconds = 10;
    /// <summary>More revives than a run can have paid for: used only to refuse a text too large to read.</summary>
    private const int MostRevives = 50;

    public static ApiException Refusal(string why) => new(422, Refused + ": " + why);

    /// <summary>The most steps a run claiming <paramref name="score"/> can take, at <paramref name="stepsPerSecond"/>.</summary>
    public static int StepCap(long score, int stepsPerSecond, int revives)
    {
        var seconds = score / (double)RunnerFactory.ForwardSpeed + StartSeconds + StandingSeconds + SecondsPerRevive * (double)revives;
        return (int)Math.Min(ReplayVerifier.MaxSteps(stepsPerSecond), Math.Ceiling(seconds * stepsPerSecond));
    }

    /// <summary>The most characters a replay of <paramref name="steps"/> steps can need: a command a step at most, a path point every few.</summary>
    public static long SizeCap(int steps) => 4096 + (long)(steps / Replay.PathEvery + 2) * 40 + (long)steps * 12;

    /// <summary>The track's offset of the day's seed as the remote settings hold it now.</summary>
    public static async Task<int> SeedOffsetAsync(Store store)
    {
        var settings = await store.RemoteSettingsAsync();
        return settings.TryGetValue("EndlessSeedOffset", out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var o) ? o : 0;
    }

    /// <summary>Returns when the replay reproduces <paramref name="score"/> on the track of <paramref name="seedDay"/>; else throws the refusal.</summary>
    public static async Task CheckAsync(string? text, int seedDay, int offset, long score, string player, ReplayPool pool)
    {
        if (string.IsNullOrEmpty(text)) throw Refusal("a score counts only with the replay of its run");
        // The cap at the fastest rate any build runs at: a larger text is not even read.
        if (text.Length > SizeCap(StepCap(score, SimulationRate.Max, MostRevives))) throw Refusal("the replay is larger than a run of that score needs");
        Replay replay;
        try { replay = Replay.Parse(text); }
        catch (ReplayFormatException e) { throw Refusal("the replay cannot be played: " + e.Message); }
        if (replay.Bot) throw Refusal("the bot played this run, and a bot's runs are kept off the boards");
        if (replay.Assists.Any) throw Refusal("the run was played with assists, and assisted runs are kept off the boards");
        if (!replay.IsEndless) throw Refusal("the boards take runs of the endless track");
        if (replay.Seed != seedDay + offset) throw Refusal("the replay is of another day's track");
        var revives = replay.Commands.Values.Count(c => (c & RunCommand.Revive) != 0);
        var cap = StepCap(score, replay.StepsPerSecond, revives);
        if (replay.EndStep > cap) throw Refusal("the run is longer than a run of that score can be");
        if (text.Length > SizeCap(cap)) throw Refusal("the replay is larger than a run of that score needs");
        int? played;
        try { played = await pool.ScoreAsync(replay, cap, player); }
        catch (ReplayFormatException e) { throw Refusal("the replay cannot be played: " + e.Message); }
        if (played != score) throw Refusal("the replay does not make that score");
    }
}
