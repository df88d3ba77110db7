using System.Collections;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Plays one level (or the endless run of the day) straight away, without the menus: a developer start mode.
/// The end of each run prints its score; the run starts again a moment later.
/// </summary>
public sealed class DirectPlay : Behaviour
{
    public string LevelName = "";
    public float ReplayDelay = 2.5f;
    public bool Replay = true;
    /// <summary>The bot plays (for screenshots and demos).</summary>
    public bool Autoplay;
    private RunnerBot? bot;

    /// <summary>Runs that have ended, with their scores, in order.</summary>
    public List<(string level, int score, float playedTime)> Results { get; } = new();

    private bool ended;

    /// <summary>Registers the game scenes and starts the level; an unknown level name is refused with the list of names.</summary>
    public static DirectPlay Start(string levelName, bool autoplay = false)
    {
        GameScenes.Register();
        var catalogue = GameScenes.EnsureLevelManager();
        if (levelName != GameManager.EndlessLevelName && catalogue.GetLevelIndex(levelName) < 0)
            throw new ArgumentException("unknown level \"" + levelName + "\"; the levels are: " +
                string.Join(", ", catalogue.Levels.Select(l => l.Name)));
        var go = new GameObject("DirectPlay");
        GameObject.DontDestroyOnLoad(go);
        var play = go.AddComponent<DirectPlay>();
        play.LevelName = levelName;
        play.Autoplay = autoplay;
        return play;
    }

    protected override void OnEnable() => GameManager.OnLevelCompleted += OnLevelCompleted;
    protected override void OnDisable() => GameManager.OnLevelCompleted -= OnLevelCompleted;
    protected override void Start() => LoadRun();

    protected override void Update()
    {
        if (!Autoplay) return;
        bot ??= new RunnerBot(key =>
        {
            var runner = GameManager.Instance?.Player;
            if (runner == null) return;
            if (key == Key.Up) runner.Queue(RunCommand.Jump);
            else if (key == Key.Left) runner.Queue(RunCommand.Left);
            else if (key == Key.Right) runner.Queue(RunCommand.Right);
        });
        bot.Tick();
    }

    private string SceneName => LevelName == GameManager.EndlessLevelName ? GameScenes.EndlessGameScene : GameScenes.GameScene;

    private void LoadRun()
    {
        ended = false;
        var op = SceneManager.LoadSceneAsync(SceneName);
        op.Completed += _ =>
        {
            if (GameManager.Instance != null) GameManager.Instance.LevelName = LevelName;
        };
    }

    private void OnLevelCompleted(string level, int score, float playedTime)
    {
        Results.Add((level, score, playedTime));
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Run ended: level={0} score={1} playedTime={2:0.00}s", level, score, playedTime);
        Console.WriteLine(line);
        Log.Info("DirectPlay - OnLevelCompleted() {0}", line);
        if (ended || !Replay) return;
        ended = true;
        StartRoutine(ReplayRoutine());
    }

    private IEnumerator ReplayRoutine()
    {
        yield return new WaitForSeconds(ReplayDelay);
        var manager = GameManager.Instance;
        var done = false;
        if (manager != null)
            manager.UnloadLevel(() => SceneManager.UnloadSceneAsync(SceneName, () => done = true));
        else done = true;
        while (!done) yield return null;
        LoadRun();
    }
}
