using Talvoro.Platform;

namespace Quorrin;

/// <summary>The presentation of the runs of the current world; none (a headless run) until the game sets one.</summary>
public static class RunPresentation
{
    private static readonly WorldLocal<IRunPresentation?> current = new();
    private static readonly IRunPresentation headless = new Headless();

    public static IRunPresentation Current => current.Value ?? headless;

    /// <summary>The presentation of this world's runs from now on; null: none.</summary>
    public static void Use(IRunPresentation? presentation) => current.Value = presentation;

    private sealed class Headless : IRunPresentation
    {
        public void BeforeRunner() { }
        public void AfterRunner(PlayerMovement runner) { }
        public void AfterManager(GameManager manager, PlayerMovement runner) { }
        public void ShowCountdown(float seconds, bool unscaled) { }
        public void HideCountdown() { }
        public void ShowInputsTutorial() { }
        public void ShowEndPanel(int score) { }
        public void PlaySound(string name, float volume) { }
        public Replay? GhostToRace(string level, int? endlessSeed) => null;
        public void RunRecorded(Replay replay) { }
    }
}
