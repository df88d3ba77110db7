namespace Talvoro.Platform;

/// <summary>What proves a score on a board of one day: the run's replay (its text) and the day its track is of.</summary>
public sealed record ScoreProof(string Replay, int SeedDay);
