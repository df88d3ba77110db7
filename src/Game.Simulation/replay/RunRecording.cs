using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Writes down one run as it is played: the runner's commands and path; kept when the run ends.</summary>
internal sealed class RunRecording
{
    private readonly PlayerMovement player;
    // Between an end and a revive nothing is written down: a key pressed after the finish is no part of the run.
    private bool ended;

    public Replay Replay { get; }

    /// <summary>More commands than a long run takes (a press about every half second of the longest run checked).</summary>
    private const int ExpectedCommands = 2 * ReplayVerifier.MaxMinutes * 60;

    public RunRecording(GameManager manager, PlayerMovement player, int stepsPerSecond)
    {
        this.player = player;
        var builder = GameManager.IsEndlessLevel() ? GameObject.FindObjectOfType<EndlessLevelBuilder>() : null;
        // The day the run was recorded is its label; the run never reads it.
#pragma warning disable RS0030
        var now = WallClock.UtcNow;
#pragma warning restore RS0030
        Replay = new Replay
        {
            Level = builder != null ? GameManager.EndlessLevelName : manager.LevelName,
            Seed = builder?.Seed,
            StepsPerSecond = stepsPerSecond,
            RecordedUtc = now,
            Speed = manager.LevelSpeed,
            Assists = manager.Assists,
        };
        // Room for a run as long as a checked one, so writing it down makes no garbage as it goes.
        Replay.Path.Capacity = ReplayVerifier.MaxSteps(stepsPerSecond) / Replay.PathEvery + 1;
        Replay.Commands.Capacity = ExpectedCommands;
        Replay.Path.Add(player.Transform.Position);
        player.CommandsTaken += OnCommands;
        player.Stepped += OnStepped;
    }

    private void OnCommands(int step, RunCommand command)
    {
        if ((command & RunCommand.Revive) != 0) ended = false;
        if (!ended) Replay.Add(step, command);
    }

    private void OnStepped(int step, Vector3 position)
    {
        if (ended || step % Replay.PathEvery != 0) return;
        // A stretch the runner did not move (dead, waiting for a revive) keeps its last place.
        while (Replay.Path.Count < step / Replay.PathEvery) Replay.Path.Add(Replay.Path[^1]);
        Replay.Path.Add(position);
    }

    /// <summary>The run ended (it may go on after a revive, and is then kept again at its next end).</summary>
    public void Finish(int score)
    {
        ended = true;
        Replay.EndStep = player.RunStep;
        Replay.Score = score;
        RunPresentation.Current.RunRecorded(Replay);
    }

    public void Detach()
    {
        player.CommandsTaken -= OnCommands;
        player.Stepped -= OnStepped;
    }
}
