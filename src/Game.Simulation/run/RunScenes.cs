using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The scenes of a run: "GameScene" (runner and game manager) for hand-made levels, whose track comes from the level
/// scene built from its file, and "EndlessGameScene" with the endless track builder. What the player sees around the
/// run (light, camera, scenery, input, HUD) is the world's <see cref="RunPresentation"/>; a headless run has none.
/// </summary>
public static class RunScenes
{
    public const string GameScene = "GameScene";
    public const string EndlessGameScene = "EndlessGameScene";

    /// <summary>Registers the level run's scene and the level scenes (one per level file); an endless run is
    /// loaded with its seed (<see cref="LoadEndless"/>).</summary>
    public static void Register()
    {
        SceneManager.Register(GameScene, BuildLevelRun);
        SceneManager.AddResolver(LevelCatalogue.ResolveScene);
    }

    /// <summary>Loads the endless run on the track of <paramref name="seed"/>.</summary>
    public static AsyncOperation LoadEndless(int seed) => SceneManager.LoadSceneAsync(EndlessGameScene, scene => BuildEndlessRun(scene, seed));

    public static void BuildLevelRun(Scene scene) => BuildCommon(new Vector3(0f, 0.5f + RunnerFactory.RideHeight, 0f), null);

    public static void BuildEndlessRun(Scene scene, int seed)
    {
        // A start pad before the first generated block (which begins at z = 2).
        var pad = new GameObject("StartPad") { Tag = CubeFactory.BlockTag };
        for (var z = -4; z <= 1; z++)
            for (var x = -1; x <= 1; x++)
                CubeFactory.Create(z == 0 && x == 0 ? CubeKind.Start : CubeKind.Normal, pad.Transform, new Vector3(x, 0f, z));
        var spawn = new GameObject("SpawnPoint");
        spawn.Transform.Position = new Vector3(0f, 0.5f + RunnerFactory.RideHeight, 0f);
        var spawnPoint = spawn.AddComponent<StartLevelCube>();

        var manager = BuildCommon(spawn.Transform.Position, spawnPoint);
        var container = new GameObject("Blocks");
        var builder = new GameObject("EndlessLevelBuilder").AddComponent<EndlessLevelBuilder>();
        var (speedUp, blocks, fillers, point) = EndlessContent.Templates;
        builder.speedUpBlockTemplate = speedUp;
        builder.blockTemplates = blocks;
        builder.fillerTemplates = fillers;
        builder.addPointCubeTemplate = point;
        builder.blocksContainer = container.Transform;
        builder.SeedOverride = seed;
        manager.LevelName = GameManager.EndlessLevelName;
    }

    private static GameManager BuildCommon(Vector3 runnerPosition, StartLevelCube? spawnPoint)
    {
        EnsureLevelManager();
        var presentation = RunPresentation.Current;
        presentation.BeforeRunner();
        var runner = RunnerFactory.Create(runnerPosition);
        presentation.AfterRunner(runner);
        var managerObject = new GameObject("GameManager");
        var manager = managerObject.AddComponent<GameManager>();
        manager.spawnPoint = spawnPoint;
        presentation.AfterManager(manager, runner);
        return manager;
    }

    /// <summary>
    /// Loads the run scene of <paramref name="replay"/> and plays it there at the step rate it was recorded at.
    /// A replay of a level this build does not have is refused.
    /// </summary>
    public static AsyncOperation LoadReplay(Replay replay)
    {
        if (!replay.IsEndless && !EnsureLevelManager().HasLevel(replay.Level))
            throw new ReplayFormatException("the replay is of level \"" + replay.Level + "\", which this build does not have");
        // A level run at another speed than the one it declares now would not play the same.
        if (!replay.IsEndless && LevelCatalogue.GetLevel(replay.Level) is { } file && file.Speed != replay.Speed)
            throw new ReplayFormatException($"the replay was run at {SpeedText(replay.Speed)} and level \"{replay.Level}\" now runs at {SpeedText(file.Speed)}: the level changed since");
        if (Engine.Current != null) Engine.Current.FixedStep = 1f / replay.StepsPerSecond;
        var op = replay.Seed is { } seed ? LoadEndless(seed) : SceneManager.LoadSceneAsync(GameScene);
        op.Completed += _ =>
        {
            if (GameManager.Instance == null) return;
            GameManager.Instance.LevelName = replay.Level;
            GameManager.Instance.Play(replay);
        };
        return op;
    }

    private static string SpeedText(float? speed) =>
        (speed ?? RunnerFactory.ForwardSpeed).ToString(System.Globalization.CultureInfo.InvariantCulture) + " rows a second";

    /// <summary>The catalogue lives for the whole app; the menus' first scene makes it, a run without menus makes it here.</summary>
    public static LevelManager EnsureLevelManager()
    {
        if (LevelManager.Instance is { IsAlive: true } existing) return existing;
        var go = new GameObject("LevelManager");
        var manager = go.AddComponent<LevelManager>();
        manager.Levels = LevelCatalogue.Load();
        manager.CustomLevels = LevelCatalogue.LoadCustom();
        GameObject.DontDestroyOnLoad(go);
        return manager;
    }
}
