using Talvoro.Platform;

namespace Quorrin;

/// <summary>The game's presentation of a run: its look and HUD, the countdown and the screens, the sounds, the ghost
/// and the replays it keeps.</summary>
public sealed class GameRunPresentation : IRunPresentation
{
    public static readonly GameRunPresentation Instance = new();

    private GameRunPresentation() { }

    public void BeforeRunner()
    {
        GameScenes.CreateSun();
        GameAudio.PrepareRunEffects();
        GameAudio.PrepareLevelMusic();
        // The endless run's world; a level's own world dresses it once its level scene is built.
        Worlds.All[0].ApplyLook();
    }

    public void AfterRunner(PlayerMovement runner) => GameScenes.DressRunner(runner);

    public void AfterManager(GameManager manager, PlayerMovement runner) => GameScenes.DressManager(manager, runner);

    public void ShowCountdown(float seconds, bool unscaled) => ActivationTimer.Instance?.Show(seconds, unscaled);

    public void HideCountdown() => ActivationTimer.Instance?.Hide();

    public void ShowInputsTutorial() => BaseScreenView.CurrentScreenView?.ShowInputsTuto();

    public void ShowEndPanel(int score) => BaseScreenView.CurrentScreenView?.ShowEndGamePanel(score);

    public void PlaySound(string name, float volume) => GameAudio.PlayEffect(name, volume);

    public Replay? GhostToRace(string level, int? endlessSeed)
    {
        if (!GhostRunner.OptionOn) return null;
        var best = ReplayStore.Best(level, WallClock.UtcNow);
        // Today's endless best is only a ghost on today's track.
        if (best == null || best.Path.Count < 2 || (endlessSeed != null && best.Seed != endlessSeed)) return null;
        return best;
    }

    public void RunRecorded(Replay replay)
    {
        ReplayStore.LastRun = replay;
        if (string.IsNullOrEmpty(replay.Level)) return;
        ReplayStore.Save(replay, ReplayStore.NewFileName(replay.Level, replay.RecordedUtc));
    }
}
