/*
 * Builds and starts a minimal run for the gameplay tests. The constructor registers a scene whose
 * builder lays the track through the caller's callback, then creates the runner and last the game
 * manager, loads it and by default steps the world until the run has started. Finished runs are
 * collected in Ends, and Dispose ends the subscription and the world.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>A small hand-built game scene: a runner, a game manager and whatever cubes the test lays.</summary>
internal sealed class TrackScene : IDisposable
{
    public TestWorld World { get; } = new();
    public GameManager Manager { get; private set; } = null!;
    public PlayerMovement Runner { get; private set; } = null!;
    public GameObject Track { get; private set; } = null!;
    public List<(string level, int score, float time)> Ends { get; } = new();

    public TrackScene(Action<Transform> lay, Vector3? runnerAt = null, bool start = true)
    {
        // The game's own presentation: its sounds, screens and kept runs.
        RunPresentation.Use(GameRunPresentation.Instance);
        // Subscribed before the scene loads, so that no end of a run is missed.
        GameManager.OnLevelCompleted += OnCompleted;
        SceneManager.Register("TestTrack", _ =>
        {
            Track = new GameObject("Track") { Tag = CubeFactory.BlockTag };
            lay(Track.Transform);
            // The default height is half a cube, the top of a floor at y 0, plus the runner's ride
            // height.
            Runner = RunnerFactory.Create(runnerAt ?? new Vector3(0f, 0.5f + RunnerFactory.RideHeight, 0f));
            Manager = new GameObject("GameManager").AddComponent<GameManager>();
        });
        SceneManager.LoadScene("TestTrack");
        if (start) Assert.True(World.Engine.RunUntil(() => Manager.IsStarted, 4f));
    }

    private void OnCompleted(string level, int score, float time) => Ends.Add((level, score, time));

    /// <summary>
    /// Both ends are included: from -1 to 3 lays five rows. The lanes are centred on x 0 by integer
    /// division, so 3 gives x -1, 0 and 1, and 1 gives x 0 alone.
    /// </summary>
    public static void Floor(Transform t, int fromZ, int toZ, int y = 0, CubeKind kind = CubeKind.Normal, int lanes = 1)
    {
        for (var z = fromZ; z <= toZ; z++)
            for (var x = -(lanes / 2); x <= lanes / 2; x++)
                CubeFactory.Create(kind, t, new Vector3(x, y, z));
    }

    public void Dispose()
    {
        // The event is static. Left subscribed, this scene would stay reachable and go on
        // recording the runs of later tests.
        GameManager.OnLevelCompleted -= OnCompleted;
        World.Dispose();
    }
}
