namespace Quorrin;

/// <summary>
/// What the game shows and plays around a run: the scene's look, the screens, the sounds, the ghost and the kept
/// replays. The simulation calls it at fixed points of a run; a headless run (a replay checked on a server) has
/// none and plays exactly the same.
/// </summary>
public interface IRunPresentation
{
    /// <summary>Before the runner is made: the light and the look of the scene.</summary>
    void BeforeRunner();
    /// <summary>After the runner: the camera that follows it and the scenery.</summary>
    void AfterRunner(PlayerMovement runner);
    /// <summary>After the run's manager: the player's input and the HUD.</summary>
    void AfterManager(GameManager manager, PlayerMovement runner);
    void ShowCountdown(float seconds, bool unscaled);
    void HideCountdown();
    void ShowInputsTutorial();
    void ShowEndPanel(int score);
    void PlaySound(string name, float volume);
    /// <summary>The best run to race as a ghost on this track, or null.</summary>
    Replay? GhostToRace(string level, int? endlessSeed);
    /// <summary>A played run ended (again, after a revive): it is kept.</summary>
    void RunRecorded(Replay replay);
}
