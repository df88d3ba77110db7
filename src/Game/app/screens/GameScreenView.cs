using System.Collections;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;
using Talvoro.Tracker;

namespace Quorrin;

/// <summary>
/// The screen of a run: asks for an interstitial, loads the game scene on top of the menus, shows the HUD and the
/// touch panel, pauses the first run for the input tutorial, shows the end panel, replays or goes on.
/// </summary>
public class GameScreenView : BaseScreenView
{
    public const string LevelNameParameter = "levelName";
    /// <summary>A <see cref="Replay"/> to watch instead of playing.</summary>
    public const string ReplayParameter = "replay";
    /// <summary>The row a practice run starts from; absent for a run that counts.</summary>
    public const string PracticeParameter = "practiceRow";

    internal GameObject? cam, eventSystem, volume;
    public GameTouchPanel? touchPanelA, touchPanelB, touchPanelC;
    public TutoPanel? inputsTutoPanelA, inputsTutoPanelB, inputsTutoPanelC;
    public TutoPanel? dieTutoPanel;
    public EndGamePanel? endGamePanel;
    public GameHUD? hud;
    public ActivationTimer? countdown;
    public WorldTitleCard? worldCard;
    public ReplayBar? replayBar;
    /// <summary>Resume, restart and home while the run is paused.</summary>
    public GameObject? pausePanel, practiceButton;
    /// <summary>Seconds of countdown between "resume" and the runner moving again.</summary>
    public float resumeCountdown = RunPauseRules.ResumeCountdown;
    public string currentLevelName = "";
    public string sceneName = "GameScene";
    internal GameTouchPanel? touchPanel;
    internal TutoPanel? inputsTutoPanel;
    private readonly RunPauseRules pauseRules = new();
    private GameManager? pauseSource;

    public GameTouchPanel? TouchPanel => touchPanel;
    public TutoPanel? InputsTutoPanel => inputsTutoPanel;
    public string SceneName => sceneName;

    public override void OnCreated()
    {
        base.OnCreated();
        foreach (var tuto in new[] { inputsTutoPanelA, inputsTutoPanelB, inputsTutoPanelC })
            if (tuto != null) tuto.OnClose += OnInputsTutoClose;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        var layout = Preferences.GetString("input_layout_option", RemoteConfigKeys.GetInputLayout());
        (touchPanel, inputsTutoPanel) = layout switch
        {
            "A" => (touchPanelA, inputsTutoPanelA),
            "B" => (touchPanelB, inputsTutoPanelB),
            "C" => (touchPanelC, inputsTutoPanelC),
            _ => (touchPanelA, inputsTutoPanelA), // an unknown layout falls back to the first one
        };
        if (layout is not ("A" or "B" or "C")) Log.Warning("GameScreenView - OnEnter() unknown input layout '{0}', using A", layout);
        GameManager.OnInitialized -= OnGameManagerInitialized;
        GameManager.OnInitialized += OnGameManagerInitialized;
        GameManager.OnLevelLoadFailed -= OnLevelLoadFailed;
        GameManager.OnLevelLoadFailed += OnLevelLoadFailed;
        cam = Camera.Main?.GameObject;
        eventSystem = FindMenuObject("EventSystem");
        volume = FindMenuObject("PostProcessVolume");
        // A level plays its world's song; the endless run any of them.
        MusicManager.Instance?.PlayLevelMusic(this is EndlessGameScreenView ? null : Worlds.SongOf(GetScreenParameter(LevelNameParameter, "") ?? ""));
        endGamePanel?.Hide();
        touchPanel?.Hide();
        worldCard?.Hide();
        hud?.Hide();
        replayBar?.Hide();
        pausePanel?.SetActive(false);
        if (fadeObject != null) { fadeObject.GameObject.SetActive(true); fadeObject.Init(); }
        // Watching the run just played goes straight in.
        if (Watching != null) StartRoutine(LoadGameSceneRoutine());
        else GameAds.DisplayInterstitial(_ => { if (IsAlive && GameObject.ActiveInHierarchy) StartRoutine(LoadGameSceneRoutine()); });
    }

    /// <summary>The replay this screen shows, or null for a run the player plays.</summary>
    public Replay? Watching => GetScreenParameter<Replay?>(ReplayParameter, null);

    private static GameObject? FindMenuObject(string tag) => GameObject.FindWithTag(tag);

    public void LoadGameScene() => StartRoutine(LoadGameSceneRoutine());

    private IEnumerator LoadGameSceneRoutine()
    {
        var watching = Watching;
        // A watched endless run is laid on its own day's track, and leaves today's unplayed.
        var op = watching?.Seed is { } seed ? RunScenes.LoadEndless(seed) : SceneManager.LoadSceneAsync(sceneName);
        while (!op.IsDone) yield return null;
        currentLevelName = GetScreenParameter(LevelNameParameter, "") ?? "";
        if (GameManager.Instance != null)
        {
            GameManager.Instance.LevelName = currentLevelName;
            if (watching != null) GameManager.Instance.Play(watching);
            else GameManager.Instance.PracticeFromRow = GetScreenParameter<int?>(PracticeParameter, null);
        }
        // The first level of a world opens with the world's card (not when watching a run again).
        var index = LevelManager.Instance?.GetLevelIndex(currentLevelName) ?? -1;
        if (watching == null && Worlds.BeginsWorld(index)) worldCard?.Show(Worlds.OfIndex(index));
        cam?.SetActive(false);
        // The menus' event system goes off only when the game scene brings its own: without one, nothing on
        // this screen (touch panel, end panel) could be pressed.
        if (SceneHas<EventSystem>()) eventSystem?.SetActive(false);
        else eventSystem = null;
        volume?.SetActive(false);
        endGamePanel?.Hide();
        UseOwnOverlay();
        yield return new WaitForSeconds(2f);
        hud?.Show();
        if (watching != null) replayBar?.Show();
        else touchPanel?.Show();
    }

    /// <summary>The end panel's "Watch replay": the run just played, again, from its replay.</summary>
    public void OnWatchReplay()
    {
        var replay = ReplayStore.LastRun;
        if (replay == null) return;
        Log.Info("GameScreenView - OnWatchReplay() {0} score={1}", replay.Level, replay.Score);
        endGamePanel?.Hide();
        touchPanel?.Hide();
        if (fadeObject != null) { fadeObject.GameObject.SetActive(true); fadeObject.Init(); }
        var next = parameters != null ? new Dictionary<string, object?>(parameters) : new Dictionary<string, object?>();
        next[LevelNameParameter] = currentLevelName;
        next[ReplayParameter] = replay;
        UnloadAllScenes(() => Open(this is EndlessGameScreenView ? endlessGameScreen : gameScreen, next));
    }

    /// <summary>Leaves a replay at once: the run stops and the end panel of the run comes back.</summary>
    public void OnLeaveReplay()
    {
        var manager = GameManager.Instance;
        if (manager?.PlayingReplay is not { } replay) return;
        replayBar?.Hide();
        manager.StopReplay();
        ShowEndGamePanelNow(replay.Score);
    }

    private bool SceneHas<T>() where T : class
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        return scene != null && scene.RootObjects.Any(r => r.GetComponentInChildren<T>(true) != null);
    }

    /// <summary>
    /// The game scene brings a touch panel and a countdown of its own for runs without the menus; under this screen
    /// the screen's own (one panel per input layout) take their place.
    /// </summary>
    private void UseOwnOverlay()
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene != null)
            foreach (var root in scene.RootObjects)
                if (root.Name == "GameCanvas") root.SetActive(false);
        countdown?.MakeCurrent();
        if (scene != null && !SceneHas<GlobalObjectFogController>()) AddFog(scene);
    }

    /// <summary>The height fog of the run goes through the global fog controller, starting from the scene's own look.</summary>
    private static void AddFog(Scene scene)
    {
        var previous = SceneManager.ActiveScene;
        SceneManager.ActiveScene = scene;
        try
        {
            var fog = new GameObject("GlobalObjectFogController").AddComponent<GlobalObjectFogController>();
            var density = Math.Max(0.05f, RenderSettings.HeightFogDensity);
            fog.fogColor = RenderSettings.HeightFogColor;
            fog.fogMaximalHeight = RenderSettings.HeightFogTop;
            fog.fogMinimalHeight = RenderSettings.HeightFogTop - 1f;
            fog.fogFalloff = 1f / density;
        }
        finally { SceneManager.ActiveScene = previous; }
    }

    public void OnGameManagerInitialized() => fadeObject?.Play();

    // A level that cannot be loaded has no run to show: back to the home screen (the error is already logged).
    private void OnLevelLoadFailed(string levelName)
    {
        if (CurrentScreenView == this) ShowHomeScreen();
    }

    public override void ShowInputsTuto()
    {
        inputsTutoPanel?.Show();
        var player = GameManager.Instance?.Player;
        // Through the runner's commands, so a replay of this run stops and goes on at the same steps.
        player?.Queue(RunCommand.Hold);
        Preferences.SetInt("tuto_inputs", 1);
        Preferences.Save();
        TrackerManager.TrackEvent("tuto_inputs_show", null);
    }

    public void OnInputsTutoClose()
    {
        touchPanel?.Hide();
        hud?.Hide();
        ActivationTimer.Instance?.Show(1f);
        Invoke(nameof(SetPlayerSpeed), 1f);
        touchPanel?.Show(1f);
        hud?.Show(1f);
        TrackerManager.TrackEvent("tuto_inputs_complete", null);
    }

    public void SetPlayerSpeed()
    {
        var player = GameManager.Instance?.Player;
        player?.Queue(RunCommand.Resume);
    }

    /// <summary>Real seconds between the end of a run and its end panel: the run goes on in slow motion, so the fall,
    /// the wall or the finish is seen before the panel covers it.</summary>
    public float endBeatSeconds = 0.8f;
    /// <summary>The game clock's speed during that beat.</summary>
    public float endBeatTimeScale = 0.25f;
    private Routine? endBeat;
    private float timeScaleBeforeBeat = 1f;

    /// <summary>True between the end of a run and its end panel.</summary>
    public bool IsInEndBeat => endBeat != null;

    public override void ShowEndGamePanel(int score)
    {
        if (GameManager.Instance is { IsReplay: false, Player: { } runner }) PracticeRows.Note(currentLevelName, runner.Transform.Position.Z);
        replayBar?.Hide();
        if (Engine.Current != null) Engine.Current.Speed = 1f;
        touchPanel?.Hide();
        pausePanel?.SetActive(false);
        if (endBeat != null) StopRoutine(endBeat);
        else timeScaleBeforeBeat = Time.TimeScale;
        // What ended the run is heard at that moment (an explosion has its own sound from the cube).
        var cause = GameManager.Instance?.EndCause;
        if (cause == Death.STUCK) GameAudio.PlayEffect("bump", 0.8f);
        else if (cause == Death.FALL) GameAudio.PlayEffect("fall", 0.5f);
        if (endBeatSeconds <= 0f || !GameObject.ActiveInHierarchy) { ShowEndGamePanelNow(score); return; }
        Time.TimeScale = endBeatTimeScale;
        endBeat = StartRoutine(EndBeat(score));
    }

    private IEnumerator EndBeat(int score)
    {
        yield return new WaitForSecondsRealtime(endBeatSeconds);
        endBeat = null;
        Time.TimeScale = timeScaleBeforeBeat;
        ShowEndGamePanelNow(score);
    }

    private void EndTheBeat()
    {
        if (endBeat == null) return;
        StopRoutine(endBeat);
        endBeat = null;
        Time.TimeScale = timeScaleBeforeBeat;
    }

    /// <summary>The end panel at once, without the beat.</summary>
    public void ShowEndGamePanelNow(int score)
    {
        pausePanel?.SetActive(false);
        endGamePanel?.Show(currentLevelName, score);
        touchPanel?.Hide();
        inputsTutoPanel?.Hide();
        // Once per installation, after the first run of any kind that scored nothing.
        if (score == 0 && Preferences.GetInt("tuto_die", 0) == 0)
        {
            Preferences.SetInt("tuto_die", 1);
            Preferences.Save();
            dieTutoPanel?.Show();
        }
    }

    /// <summary>
    /// Pauses the run (the HUD button, the P key, the window losing focus, or any other input that asks): the game
    /// clock stops and the pause panel opens. False when no run is going on.
    /// </summary>
    public bool Pause()
    {
        if (!pauseRules.Pause(GameManager.Instance)) return false;
        touchPanel?.Hide();
        practiceButton?.SetActive(this is not EndlessGameScreenView);
        pausePanel?.SetActive(true);
        return true;
    }

    /// <summary>Closes the pause panel; the run goes on after a short countdown.</summary>
    public void Resume()
    {
        var gm = GameManager.Instance;
        if (!RunPauseRules.CanResume(gm)) return;
        pausePanel?.SetActive(false);
        gm!.OnPauseChanged -= OnPauseChanged;
        gm.OnPauseChanged += OnPauseChanged;
        pauseRules.Resume(gm, resumeCountdown);
    }

    private void OnPauseChanged(bool paused)
    {
        if (!paused) touchPanel?.Show();
    }

    /// <summary>P pauses, and resumes a paused run.</summary>
    public void TogglePause()
    {
        if (GameManager.Instance is { IsPaused: true, IsResuming: false }) Resume();
        else Pause();
    }

    /// <summary>The pause panel's restart: the same level from its start.</summary>
    public void OnRestart()
    {
        pausePanel?.SetActive(false);
        OnReplay();
    }

    /// <summary>
    /// The pause panel's practice: a popup chooses a row reached so far (this run's included), and the level starts
    /// again from there as practice, with no stars.
    /// </summary>
    public void OnPausePractice()
    {
        var gm = GameManager.Instance;
        if (gm == null || this is EndlessGameScreenView) return;
        var here = (int)MathF.Max(0f, gm.Player?.Transform.Position.Z ?? 0f);
        PracticeRows.Note(currentLevelName, here);
        var popup = Talvoro.Navigation.NavigationManager.Instance?.CreatePopup("Practice", "practice", Talvoro.Navigation.PopupPersistenceMode.Inherit) as PracticePopupView;
        if (popup == null) { Log.Warning("GameScreenView - OnPausePractice() the popup Practice is missing"); return; }
        popup.Setup(PracticeRows.Reached(currentLevelName), here);
        popup.OnResult += result =>
        {
            if (result?.AssetName != GameResults.Ok.AssetName || !IsAlive) return;
            parameters ??= new Dictionary<string, object?>();
            parameters[LevelNameParameter] = currentLevelName;
            parameters[PracticeParameter] = popup.Row;
            pausePanel?.SetActive(false);
            OnReplay();
        };
        popup.Show();
    }

    /// <summary>The pause panel's home button.</summary>
    public void OnPauseHome()
    {
        pausePanel?.SetActive(false);
        ShowHomeScreen();
    }

    public bool IsPaused => GameManager.Instance is { IsPaused: true };

    protected override void OnApplicationFocus(bool focused)
    {
        if (pauseRules.FocusChanged(focused)) Pause();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (pauseRules.FocusChanged(!paused)) Pause();
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || CurrentScreenView != this) return;
        if (pauseSource != gm)
        {
            pauseSource = gm;
            pausePanel?.SetActive(false);
        }
        switch (pauseRules.Check(gm))
        {
            case RunPauseRules.Ask.Pause: Pause(); break;
            case RunPauseRules.Ask.Toggle: TogglePause(); break;
        }
    }

    public void OnReplay()
    {
        // Playing again after watching: a run of the player's own.
        parameters?.Remove(ReplayParameter);
        EndTheBeat();
        GameManager.Instance?.DropPause();
        pauseRules.DuckMusic(false);
        endGamePanel?.Hide();
        touchPanel?.Hide();
        if (fadeObject != null) { fadeObject.GameObject.SetActive(true); fadeObject.Init(); }
        UnloadAllScenes(ReloadScreen);
    }

    public virtual void ReloadScreen() => Open(gameScreen, parameters);

    public void OnPlayNextLevel()
    {
        var index = LevelManager.Instance?.GetLevelIndex(currentLevelName) ?? -1;
        AppManager.RateApp(index, PlayNextLevel);
    }

    public void PlayNextLevel()
    {
        endGamePanel?.Hide();
        touchPanel?.Hide();
        if (fadeObject != null) { fadeObject.GameObject.SetActive(true); fadeObject.Init(); }
        var next = LevelManager.Instance?.GetNextLevelName(currentLevelName);
        UnloadAllScenes(() => Open(gameScreen, new Dictionary<string, object?> { [LevelNameParameter] = next }));
    }

    public override void OnExit()
    {
        Log.Info("GameScreenView - OnExit()");
        EndTheBeat();
        GameManager.Instance?.DropPause();
        pauseRules.DuckMusic(false);
        GameManager.OnInitialized -= OnGameManagerInitialized;
        GameManager.OnLevelLoadFailed -= OnLevelLoadFailed;
        if (Engine.Current != null) Engine.Current.Speed = 1f;
        var (e, v, c) = (eventSystem, volume, cam);
        eventSystem = volume = cam = null;
        UnloadAllScenes(() =>
        {
            if (e is { IsAlive: true }) e.SetActive(true);
            if (v is { IsAlive: true }) v.SetActive(true);
            if (c is { IsAlive: true }) c.SetActive(true);
        });
        base.OnExit();
    }

    public virtual void UnloadAllScenes(Action callback)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.UnloadLevel(() => UnloadScene(callback));
        else callback();
    }

    public void UnloadScene(Action callback)
    {
        Log.Info("GameScreenView - UnloadScene()");
        if (SceneManager.IsLoaded(sceneName)) SceneManager.UnloadSceneAsync(sceneName, callback);
        else callback();
    }

    public override void GoBack()
    {
        if (GameManager.Instance is { IsStarted: true }) return;
        base.GoBack();
    }
}
