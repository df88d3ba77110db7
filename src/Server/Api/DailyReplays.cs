using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// A score for the day's board comes with the run's replay; the server plays it again with the game's own code and
/// takes only the score it reproduces, on the track of that day's seed (the day plus the remote "EndlessSeedOffset").
/// Each replay plays in a world of its own, as many at once as there are cores: when every world is busy for too
/// long, the post is asked to come again later.
/// </summary>
public static class DailyReplays
{
    public const int MaxReplayChars = 512 * 1024;
    private static readonly SemaphoreSlim slot = new(Environment.ProcessorCount, Environment.ProcessorCount);

    /// <summary>Null when the replay reproduces <paramref name="score"/> on the day's track; else why not.</summary>
    public static async Task<string?> CheckAsync(string? text, int seedDay, long score, Store store, ServerMetrics? metrics = null)
    {
        if (string.IsNullOrEmpty(text)) return "a score for the day's board needs its replay";
        if (text.Length > MaxReplayChars) return "the replay is too large";
        Replay replay;
        try { replay = Replay.Parse(text); }
        catch (ReplayFormatException e) { return "the replay cannot be played: " + e.Message; }
        if (!replay.IsEndless) return "the replay is not of the endless track";
        var settings = await store.RemoteSettingsAsync();
        var offset = settings.TryGetValue("EndlessSeedOffset", out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var o) ? o : 0;
        if (replay.Seed != seedDay + offset) return "the replay is of another day's track";
        using var queued = metrics?.Verifying();
        if (!await slot.WaitAsync(TimeSpan.FromSeconds(20))) throw new ApiException(503, "the server is busy checking runs: try again later");
        int? played;
        try { played = await Task.Run(() => ReplayVerifier.Score(replay)); }
        catch (ReplayFormatException e) { return "the replay cannot be played: " + e.Message; }
        finally { slot.Release(); }
        if (played == null) return "the replay did not end within " + ReplayVerifier.MaxSteps + " steps";
        return played == score ? null : "the replay scores " + played + ", not " + score;
    }
}
