using System.Collections;
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Owns one run: loads the level scene, starts the run after a countdown, counts points, ends the run once
/// (death or end cube), computes the score, revives an endless run on a safe cube and unloads the level.
/// </summary>
public class GameManager : Behaviour
{
    public const string EndlessLevelName = "endLess";
    private const float CountdownSeconds = 2f;

    private static readonly WorldLocal<GameManager?> instanceOfWorld = new();
    public static GameManager? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    // The run events are the world's own: a replay checked on another thread is not heard here.
    private static readonly WorldLocal<Action?> initialized = new();
    private static readonly WorldLocal<Action<string>?> levelStarted = new();
    private static readonly WorldLocal<Action<string, int, float>?> levelCompleted = new();
    private static readonly WorldLocal<Action<string>?> levelLoadFailed = new();

    public static event Action? OnInitialized { add => initialized.Value += value; remove => initialized.Value -= value; }
    public static event Action<string>? OnLevelStarted { add => levelStarted.Value += value; remove => levelStarted.Value -= value; }
    public static event Action<string, int, float>? OnLevelCompleted { add => levelCompleted.Value += value; remove => levelCompleted.Value -= value; }
    /// <summary>The level's scene could not be loaded (unknown name or a broken level): the run never starts.</summary>
    public static event Action<string>? OnLevelLoadFailed { add => levelLoadFailed.Value += value; remove => levelLoadFailed.Value -= value; }
    public event Action<int>? OnScoreChanged;

    public string LevelName = "";
    public StartLevelCube? spawnPoint;

    public int Points { get; private set; }
    public PlayerMovement? Player { get; private set; }
    public KillFloor? killingFloor { get; private set; }
    public bool IsStarted { get; private set; }

    /// <summary>Steps a second of the simulation runs are recorded at.</summary>
    public static int StepsPerSecond => Engine.Current is { } e ? (int)MathF.Round(1f / e.FixedStep) : SimulationRate.Default;

    /// <summary>The replay being played instead of the player's input, or null.</summary>
    public Replay? PlayingReplay { get; private set; }
    public bool IsReplay => PlayingReplay != null;
    /// <summary>The recording of the run being played (null for a replay).</summary>
    internal RunRecording? Recording { get; private set; }
    /// <summary>The replay of the run being played, as recorded so far (null for a replay).</summary>
    public Replay? RecordedRun => Recording?.Replay;
    /// <summary>The player's best run of this level racing alongside, or null.</summary>
    public GhostRunner? Ghost { get; private set; }

    private float startTime;
    private float playedTime;
    private AsyncOperation? levelLoad;
    private bool unloading;
    private bool tutoInputsShown;

    public float PlayedTime => playedTime;

    /// <summary>The speed the level being played declares (rows a second); null for the base speed and the endless run.</summary>
    public float? LevelSpeed { get; private set; }

    /// <summary>Raised when the run is paused (true) and when it moves again after the resume countdown (false).</summary>
    public event Action<bool>? OnPauseChanged;

    /// <summary>True from <see cref="Pause"/> until the runner moves again after <see cref="Resume"/>'s countdown.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>The cause of the death that ended the last run, or null when it was completed.</summary>
    public Death? EndCause { get; private set; }

    private float timeScaleBeforeChange = 1f;
    private bool timeScaleChanged;
    private Routine? resumeRoutine;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) Destroy(Instance.GameObject);
        Instance = this;

        // The runner of this run's own scene: the last run's scene may still be on its way out (Play pressed at once
        // after Home), and its runner, dead, would never end this run.
        var runners = FindObjectsOfType<PlayerMovement>();
        Player = runners.FirstOrDefault(p => p.GameObject.Scene == GameObject.Scene) ?? runners.FirstOrDefault(p => !p.IsDead) ?? runners.FirstOrDefault();
        if (Player != null)
        {
            Player.OnDeath += OnPlayerDeath;
            if (spawnPoint != null)
            {
                var controller = Player.GetComponent<CharacterController>();
                if (controller != null) controller.Enabled = false;
                Player.Transform.Position = spawnPoint.Transform.Position;
                if (controller != null) controller.Enabled = true;
            }
        }
        else
        {
            Log.Error("GameManager - Awake() No Player in scene!");
        }

        killingFloor = GameObject.AddComponent<KillFloor>();
        tutoInputsShown = Preferences.GetInt("tuto_inputs", 0) == 1;
    }

    protected override void Start()
    {
        initialized.Value?.Invoke();
        StartRoutine(LoadLevel());
    }

    protected override void OnDestroy()
    {
        // Leaving a paused run must not leave the next scene frozen.
        RestoreTimeScale();
        if (Instance == this) Instance = null;
        if (Player != null) Player.OnDeath -= OnPlayerDeath;
        Recording?.Detach();
        OnScoreChanged = null;
        OnPauseChanged = null;
        initialized.Value = null;
    }

    public IEnumerator LoadLevel()
    {
        yield return null;
        if (unloading) yield break;
        if (!string.IsNullOrEmpty(LevelName) && LevelName != EndlessLevelName)
        {
            var load = levelLoad = SceneManager.LoadSceneAsync(LevelName);
            while (!load.IsDone) yield return null;
            if (load.Failed)
            {
                // Nothing to run on: no countdown, no attempt counted; whoever shows the run takes the player back.
                Log.Error("GameManager - LoadLevel() level {0} could not be loaded: {1}", LevelName, load.Error);
                if (SceneManager.IsLoaded(LevelName)) SceneManager.UnloadSceneAsync(LevelName);
                try { levelLoadFailed.Value?.Invoke(LevelName); }
                catch (Exception e) { Log.Error("GameManager - OnLevelLoadFailed listener failed: " + e.Message, e); }
                yield break;
            }
            if (unloading) yield break;
            killingFloor?.ComputeKillFloorValue();
            // The level sets the pace: its declared speed, or the runner's base speed.
            LevelSpeed = FindObjectsOfType<Block>().FirstOrDefault(b => b.ID == LevelName)?.Speed;
            if (Player != null) Player.MoveSpeed = LevelSpeed ?? RunnerFactory.ForwardSpeed;
        }
        yield return null;
        if (PracticeFromRow is { } row && Player != null) PlaceForPractice(row);

        RunPresentation.Current.ShowCountdown(CountdownSeconds, false);
        yield return new WaitForSeconds(CountdownSeconds);

        IsStarted = true;
        startTime = Time.GameTime;
        if (Player != null && PlayingReplay == null && Recording == null && !IsPractice)
        {
            Player.ForgivingInput = Assists.ForgivingInput;
            Recording = new RunRecording(this, Player, StepsPerSecond);
            // A best run at another pace (the level was retuned since) would only lag or lead.
            Ghost = RunPresentation.Current.GhostToRace(Recording.Replay.Level, Recording.Replay.Seed) is { } best && best.Speed == LevelSpeed ? GhostRunner.Spawn(Player, best, Recording.Replay.Level) : null;
        }
        Player?.Activate();
        SpeedUpCube.Reset();
        levelStarted.Value?.Invoke(LevelName);
    }

    protected override void Update()
    {
        // A replay holds and resumes the runner from its own commands.
        if (Player == null || tutoInputsShown || Player.Script != null || Player.Transform.Position.Z <= 5f) return;
        tutoInputsShown = true;
        RunPresentation.Current.ShowInputsTutorial();
    }

    public void UnloadLevel(Action? callback)
    {
        Log.Info("GameManager - UnloadLevel()");
        unloading = true;
        // A load still on its way is unloaded once it lands, so it cannot outlive the run that asked for it.
        var loaded = SceneManager.IsLoaded(LevelName) || levelLoad is { IsDone: false };
        if (!string.IsNullOrEmpty(LevelName) && LevelName != EndlessLevelName && loaded) SceneManager.UnloadSceneAsync(LevelName, callback);
        else callback?.Invoke();
    }

    /// <summary>Plays <paramref name="replay"/>: the runner takes its commands from it and the run is not recorded.</summary>
    public void Play(Replay replay)
    {
        PlayingReplay = replay;
        Assists = replay.Assists;
        if (Player != null)
        {
            Player.Script = replay.CommandAt;
            Player.ForgivingInput = replay.Assists.ForgivingInput;
        }
    }

    /// <summary>
    /// Set before the run starts: a practice run, begun from this row of the level on its nearest safe cube. It
    /// gives no stars, keeps no replay and counts in no progress.
    /// </summary>
    public int? PracticeFromRow { get; set; }

    public bool IsPractice => PracticeFromRow != null;

    /// <summary>
    /// The help this run is played with, set before it starts (a replay brings its own). Game speed changes only how
    /// fast the steps go by; forgiving input changes what a step does, so the recording keeps both.
    /// </summary>
    public RunAssists Assists { get; set; } = RunAssists.None;

    /// <summary>The replay being played revives the runner after this step: the end just reached is not its last.</summary>
    public bool ReplayRevivesLater =>
        PlayingReplay is { } r && Player != null && r.Commands.Any(c => c.Key > Player.RunStep && (c.Value & RunCommand.Revive) != 0);

    /// <summary>Ends the replay being watched where it is: the runner stops and the run counts as over.</summary>
    public void StopReplay()
    {
        if (PlayingReplay == null) return;
        IsStarted = false;
        Player?.DeActivate();
    }

    public void AddPoints(int pointsAdded)
    {
        Points += pointsAdded;
        OnScoreChanged?.Invoke(Points);
    }

    public void OnPlayerDeath()
    {
        if (Player != null && Player.LevelCompleted) return;
        Log.Info("GameManager - OnPlayerDeath()");
        if (IsStarted) OnLevelEnded(0);
    }

    public void LevelCompleted()
    {
        if (!IsStarted) return;
        Player?.SetCompletedLevel();
        OnLevelEnded(Points + 1);
    }

    public void LevelFailed()
    {
        if (IsStarted) OnLevelEnded(0);
    }

    public void OnLevelEnded(int score)
    {
        IsStarted = false;
        if (IsPractice) score = 0;
        if (IsEndlessLevel()) score = PlayerInfiniteScore();
        playedTime = Time.GameTime - startTime;
        EndCause = Player is { IsDead: true, LevelCompleted: false } ? Player.LastDeath : null;
        Recording?.Finish(score);
        levelCompleted.Value?.Invoke(LevelName, score, playedTime);
        // A replay that goes on after this death (a revive) shows no end panel here.
        if (ReplayRevivesLater) return;
        RunPresentation.Current.ShowEndPanel(score);
    }

    /// <summary>
    /// Stops the run where it is: the game clock stands still, so nothing of the run moves or counts a step (a replay
    /// of the run is the same with or without pauses). False when there is no run going on (countdown, end, already paused).
    /// </summary>
    public bool Pause()
    {
        if (!IsStarted || Player is { IsDead: true }) return false;
        if (resumeRoutine != null)
        {
            // Paused again during the resume countdown: the countdown is dropped, the clock stops again.
            StopRoutine(resumeRoutine);
            resumeRoutine = null;
            RunPresentation.Current.HideCountdown();
            OnPauseChanged?.Invoke(true);
            return true;
        }
        if (IsPaused) return false;
        Log.Info("GameManager - Pause()");
        IsPaused = true;
        SetTimeScale(0f);
        Player?.DropQueuedSteering();
        OnPauseChanged?.Invoke(true);
        return true;
    }

    /// <summary>The clock runs again after a countdown of <paramref name="countdown"/> real seconds (at once when 0);
    /// the clock stays still during the countdown.</summary>
    public void Resume(float countdown)
    {
        if (!IsPaused || resumeRoutine != null) return;
        Log.Info("GameManager - Resume() countdown={0}", countdown);
        if (countdown > 0f)
        {
            RunPresentation.Current.ShowCountdown(countdown, true);
            resumeRoutine = StartRoutine(ResumeAfter(countdown));
        }
        else EndPause();
    }

    /// <summary>True while the resume countdown runs.</summary>
    public bool IsResuming => resumeRoutine != null;

    private IEnumerator ResumeAfter(float countdown)
    {
        yield return new WaitForSecondsRealtime(countdown);
        resumeRoutine = null;
        EndPause();
    }

    /// <summary>The run is left while paused (restart, home): the clock runs again at once, the run stays where it is.</summary>
    public void DropPause()
    {
        if (!IsPaused) return;
        if (resumeRoutine != null) { StopRoutine(resumeRoutine); resumeRoutine = null; }
        IsPaused = false;
        RestoreTimeScale();
    }

    private void EndPause()
    {
        // A swipe made while paused does not steer the runner once the run goes on.
        Player?.DropQueuedSteering();
        IsPaused = false;
        RestoreTimeScale();
        OnPauseChanged?.Invoke(false);
    }

    private void SetTimeScale(float scale)
    {
        if (!timeScaleChanged) { timeScaleBeforeChange = Time.TimeScale; timeScaleChanged = true; }
        Time.TimeScale = scale;
    }

    private void RestoreTimeScale()
    {
        if (!timeScaleChanged) return;
        Time.TimeScale = timeScaleBeforeChange;
        timeScaleChanged = false;
    }

    public bool Revive()
    {
        Log.Info("GameManager - Revive()");
        if (Player == null) return false;
        var cube = FindClosestNormalCube(Player.Transform.Position);
        if (cube == null)
        {
            Log.Warning("GameManager - ReviveRoutine() no safe placement found");
            return false;
        }
        if (Player.Script == null) Player.NoteRevive();
        RunPresentation.Current.ShowCountdown(CountdownSeconds, false);
        StartRoutine(ReviveRoutine(cube.Transform.Position + new Vector3(0f, 1f, 0f)));
        return true;
    }

    public IEnumerator ReviveRoutine(Vector3 position)
    {
        Player?.Revive(position);
        yield return new WaitForSeconds(CountdownSeconds);
        IsStarted = true;
        startTime = Time.GameTime;
        Player?.Activate();
    }

    /// <summary>Puts the runner on the safe cube nearest at or before <paramref name="row"/>; the start when there is none.</summary>
    private void PlaceForPractice(int row)
    {
        for (var z = row + 1; z > 0; z -= 3)
        {
            if (FindClosestNormalCube(new Vector3(Player!.Transform.Position.X, 0f, z)) is not { } cube) continue;
            Log.Info("GameManager - PlaceForPractice() row {0} on {1}", row, cube.Transform.Position);
            Player.Revive(cube.Transform.Position + new Vector3(0f, 1f, 0f));
            return;
        }
        Log.Warning("GameManager - PlaceForPractice() no safe cube up to row {0}: from the start", row);
    }

    private readonly List<NormalCube> normalCubes = new();

    /// <summary>The safe cube in the three rows behind <paramref name="position"/>: the first row that has one wins,
    /// then the highest cube, then the nearest in x.</summary>
    public NormalCube? FindClosestNormalCube(Vector3 position)
    {
        var xPos = MathUtil.RoundToInt(position.X);
        // One walk of the scene for the three rows, into a kept list: a revive is a single frame and must not hitch.
        var cubes = normalCubes;
        GameObject.FindObjectsOfType(cubes, includeInactive: true);
        foreach (var c in cubes) c.GameObject.SetActive(true);
        for (var i = 1; i <= 3; i++)
        {
            var zPos = MathUtil.RoundToInt(position.Z) - i;
            NormalCube? best = null;
            foreach (var c in cubes)
            {
                var p = c.Transform.Position;
                if (p.Z != zPos) continue;
                if (best == null) { best = c; continue; }
                var bp = best.Transform.Position;
                if (p.Y > bp.Y || (p.Y == bp.Y && MathF.Abs(xPos - p.X) < MathF.Abs(xPos - bp.X))) best = c;
            }
            if (best != null) { cubes.Clear(); return best; }
        }
        cubes.Clear();
        return null;
    }

    /// <summary>The bot plays this run: its replay says so, and no board takes it.</summary>
    public void MarkBotRun()
    {
        if (Recording != null) Recording.Replay.Bot = true;
    }

    public int PlayerInfiniteScore()
    {
        var z = Player != null ? Player.Transform.Position.Z : 0f;
        return (int)z + 10 * Points;
    }

    /// <summary>True when an endless track builder is among the loaded scenes.</summary>
    public static bool IsEndlessLevel() => GameObject.FindObjectOfType<EndlessLevelBuilder>() != null;
}
