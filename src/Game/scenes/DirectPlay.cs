using System.Collections;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Plays one level (or the endless run of the day, or a replay) straight away, without the menus: a developer start
/// mode. The end of each run prints its score; the run starts again a moment later. While a replay plays, 1 and 2
/// choose its speed and Escape leaves. An edit of the level or block files on disk is taken at the next run; a
/// malformed one keeps the last good version and its message shows at the top of the window until it is fixed.
/// A run the player plays pauses as in the game (the pause key, the window losing focus, a popup or the bug form
/// over it) and has the level music.
/// </summary>
public sealed class DirectPlay : Behaviour
{
    public string LevelName = "";
    public float ReplayDelay = 2.5f;
    public bool Replay = true;
    /// <summary>The bot plays (for screenshots and demos).</summary>
    public bool Autoplay;
    /// <summary>The run step after which the bot lets go (0: never), so a run it would never lose ends and scores,
    /// in the same step on every machine.</summary>
    public int BotSteps;
    private RunnerBot? bot;
    /// <summary>The replay played instead of the player (or the bot).</summary>
    public Replay? Playback;

    /// <summary>Runs that have ended, with their scores, in order.</summary>
    public List<(string level, int score, float playedTime)> Results { get; } = new();

    private bool ended;
    private ContentWatcher? watcher;
    private ReloadNotice? notice;
    private readonly RunPauseRules pauseRules = new();
    private PauseNotice? pauseNotice;
    private Task? music;

    /// <summary>The watcher of the level and block files (none while a replay plays: it must see the level it was recorded on).</summary>
    public ContentWatcher? Watcher => watcher;
    public ReloadNotice? Notice => notice;

    /// <summary>Registers the game scenes and starts the level; an unknown level name is refused with the list of names.</summary>
    public static DirectPlay Start(string levelName, bool autoplay = false)
    {
        GameScenes.Register();
        var catalogue = RunScenes.EnsureLevelManager();
        if (levelName != GameManager.EndlessLevelName)
        {
            if (!LevelCatalogue.IsPlainName(levelName))
                throw new ArgumentException("a level name is letters, digits, '_' and '-': \"" + levelName + "\"");
            levelName = catalogue.FindLevel(levelName) ?? throw new ArgumentException("unknown level \"" + levelName + "\"; the levels are: " +
                string.Join(", ", catalogue.Levels.Concat(catalogue.CustomLevels).Select(l => l.Name)));
        }
        var go = new GameObject("DirectPlay");
        GameObject.DontDestroyOnLoad(go);
        var play = go.AddComponent<DirectPlay>();
        play.LevelName = levelName;
        play.Autoplay = autoplay;
        return play;
    }

    /// <summary>Plays <paramref name="replay"/> at the step rate it was recorded at; the window closes when it is left.</summary>
    public static DirectPlay StartReplay(Replay replay)
    {
        if (!replay.IsEndless && !RunScenes.EnsureLevelManager().HasLevel(replay.Level))
            throw new ReplayFormatException("the replay is of level \"" + replay.Level + "\", which this build does not have");
        var play = Start(replay.Level);
        play.Playback = replay;
        Log.Info("DirectPlay - StartReplay() {0} seed={1} end={2} score={3}", replay.Level, replay.Seed?.ToString() ?? "-", replay.EndStep, replay.Score);
        return play;
    }

    protected override void OnEnable() => GameManager.OnLevelCompleted += OnLevelCompleted;
    protected override void OnDisable() => GameManager.OnLevelCompleted -= OnLevelCompleted;
    protected override void Start()
    {
        if (Playback == null)
        {
            watcher = ContentWatcher.ForPlay();
            notice = ReloadNotice.Create(Transform);
            pauseNotice = PauseNotice.Create(Transform);
            // The player's sound switches apply, as in the game; the music is made on a worker.
            GameObject.AddComponent<OptionsManager>();
            if (MusicManager.Instance is not { IsAlive: true }) music = Task.WhenAll(GameAudio.PrepareMusic(), GameAudio.PrepareLevelMusic());
        }
        LoadRun();
    }

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        watcher = null;
        if (Playback != null && Engine.Current != null) Engine.Current.Speed = 1f;
    }

    protected override void Update()
    {
        if (Playback != null)
        {
            if (Input.GetKeyDown(Key.Digit1)) Engine.Current!.Speed = 1f;
            if (Input.GetKeyDown(Key.Digit2)) Engine.Current!.Speed = 2f;
            if (Input.GetKeyDown(Key.Escape)) Application.Quit();
            return;
        }
        StartMusicWhenMade();
        if (GameManager.Instance is { } gm)
        {
            switch (pauseRules.Check(gm))
            {
                case RunPauseRules.Ask.Pause: Pause(); break;
                case RunPauseRules.Ask.Toggle:
                    if (gm is { IsPaused: true, IsResuming: false }) Resume();
                    else Pause();
                    break;
            }
        }
        if (!Autoplay || GameManager.Instance is { IsPaused: true }) return;
        if (BotSteps > 0 && GameManager.Instance?.Player is { } player && player.RunStep >= BotSteps) return;
        bot ??= RunnerBot.Steering();
        bot.Tick();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (Playback == null && pauseRules.FocusChanged(focused)) Pause();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Playback == null && pauseRules.FocusChanged(!paused)) Pause();
    }

    /// <summary>Pauses the run being played; false when there is none to pause.</summary>
    public bool Pause()
    {
        if (Playback != null || !pauseRules.Pause(GameManager.Instance)) return false;
        pauseNotice?.Show(true);
        return true;
    }

    /// <summary>The paused run goes on after the countdown.</summary>
    public void Resume()
    {
        if (pauseRules.Resume(GameManager.Instance, RunPauseRules.ResumeCountdown)) pauseNotice?.Show(false);
    }

    private void StartMusicWhenMade()
    {
        if (music is not { IsCompleted: true }) return;
        if (music.IsFaulted) Log.Error("DirectPlay - the music could not be made: " + music.Exception?.GetBaseException().Message);
        else AppScene.CreateMusicPlayer(inRun: true, Worlds.SongOf(LevelName));
        music = null;
    }

    private string SceneName => LevelName == GameManager.EndlessLevelName ? RunScenes.EndlessGameScene : RunScenes.GameScene;

    private void LoadRun()
    {
        ended = false;
        pauseNotice?.Show(false);
        pauseRules.DuckMusic(false);
        // A replay plays on its own level and track, at its own step rate.
        if (Playback != null) { RunScenes.LoadReplay(Playback); return; }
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
        if (watcher != null)
        {
            // A save still being written is waited for, a little.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (watcher.Settling && waited.Elapsed < TimeSpan.FromSeconds(2)) yield return null;
            watcher.Apply();
            notice?.Show(LevelCatalogue.ReloadErrors);
        }
        LoadRun();
    }
}
