using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The common base of the game's screens: it remembers the last screen entered (the game manager asks it to show
/// the end panel and the input tutorial) and offers the shortcuts to the other screens.
/// </summary>
public class BaseScreenView : ScreenView
{
    private static readonly WorldLocal<BaseScreenView?> currentScreenViewOfWorld = new();
    public static BaseScreenView? CurrentScreenView { get => currentScreenViewOfWorld.Value; set => currentScreenViewOfWorld.Value = value; }

    public ScreenData? homeScreen, selectLevelScreen, gameScreen, endlessGameScreen, optionsScreen, controlsScreen, accessibilityScreen;
    public ScreenData? progressScreen, achievementsScreen, looksScreen;
    public FadeTransition? fadeObject;

    public override void OnCreated()
    {
        base.OnCreated();
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = Camera.Main;
        DontDestroyOnLoad(GameObject);
    }

    public override void OnEnter()
    {
        CurrentScreenView = this;
        base.OnEnter();
    }

    /// <summary>Shows the end of a run with its score.</summary>
    public virtual void ShowEndGamePanel(int score) { }

    /// <summary>Pauses the first run for the input tutorial.</summary>
    public virtual void ShowInputsTuto() { }

    public void ShowGameScreen(string levelName) => Open(gameScreen, new Dictionary<string, object?> { [GameScreenView.LevelNameParameter] = levelName });
    public void ShowEndlessGameScreen() => Open(endlessGameScreen, new Dictionary<string, object?> { [GameScreenView.LevelNameParameter] = GameManager.EndlessLevelName });
    public void ShowHomeScreen() => Open(homeScreen, null);
    public void ShowSelectLevelScreen() => Open(selectLevelScreen, null);
    public void ShowOptionsScreen() => Open(optionsScreen, null);
    public void ShowControlsScreen() => Open(controlsScreen, null);
    public void ShowAccessibilityScreen() => Open(accessibilityScreen, null);
    public void ShowProgressScreen() => Open(progressScreen, null);
    public void ShowAchievementsScreen() => Open(achievementsScreen, null);
    public void ShowLooksScreen() => Open(looksScreen, null);

    protected static void Open(ScreenData? screen, IDictionary<string, object?>? parameters)
    {
        if (screen == null) return;
        NavigationManager.Instance?.ShowScreen(screen, parameters);
    }

    protected override void OnDestroy()
    {
        if (CurrentScreenView == this) CurrentScreenView = null;
        base.OnDestroy();
    }
}
