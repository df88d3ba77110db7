using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The player's best run of this level (or of today's endless track) drawn as a see-through runner racing alongside:
/// it follows the best replay's path step for step and touches nothing.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    public const string OptionKey = "ghost_on";
    private static readonly Color Look = new(1f, 1f, 1f, 0.38f);

    public Replay? Best;
    public PlayerMovement? Runner;

    /// <summary>The ghost option of the options screen (on unless turned off).</summary>
    public static bool OptionOn
    {
        get => Preferences.GetInt(OptionKey, 1) == 1;
        set { Preferences.SetInt(OptionKey, value ? 1 : 0); Preferences.Save(); }
    }

    /// <summary>Metres the runner is ahead of the ghost (negative: behind).</summary>
    public float Gap => Runner != null && Best != null ? Runner.Transform.Position.Z - Transform.Position.Z : 0f;

    /// <summary>Whether the race is still on (the ghost has not finished its run).</summary>
    public bool Racing => Best != null && Runner != null && Runner.RunStep <= Best.EndStep;

    /// <summary>Adds the ghost of <paramref name="best"/>, a best run of <paramref name="level"/>, beside the runner.</summary>
    public static GhostRunner? Spawn(PlayerMovement runner, Replay best, string level)
    {
        if (best.Path.Count < 2) return null;
        // It belongs to the run's scene and goes with it.
        var previous = SceneManager.ActiveScene;
        if (runner.GameObject.Scene != null) SceneManager.ActiveScene = runner.GameObject.Scene;
        GameObject go;
        try { go = new GameObject("Ghost"); }
        finally { SceneManager.ActiveScene = previous; }
        var shell = new GameObject("Shell", go.Transform);
        shell.Transform.LocalScale = new Vector3(RunnerFactory.Size);
        shell.AddComponent<MeshRenderer>().SharedMaterial = new Material(Look) { Emission = new Color(0.35f, 0.4f, 0.5f) };
        var ghost = go.AddComponent<GhostRunner>();
        ghost.Best = best;
        ghost.Runner = runner;
        go.Transform.Position = best.Path[0];
        Log.Info("GhostRunner - Spawn() {0}: best score {1} in {2} steps", level, best.Score, best.EndStep);
        return ghost;
    }

    // After the runner's step, so both stand at the same run step.
    protected override void LateUpdate()
    {
        if (Best == null || Runner == null || !Runner.IsAlive) return;
        Transform.Position = Best.PositionAt(Runner.RunStep);
    }
}
