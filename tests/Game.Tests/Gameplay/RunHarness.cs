using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>Loads a game scene the way the game screen does and drives it headless.</summary>
internal sealed class RunHarness : IDisposable
{
    public TestWorld World { get; } = new();
    public List<(string level, int score, float time)> Ends { get; } = new();
    public List<string> Starts { get; } = new();
    public RunnerBot Bot { get; }

    /// <param name="press">How the bot's keys reach the game; the arrow keys by default.</param>
    public RunHarness(Func<TestWorld, Action<Key>>? press = null)
    {
        GameManager.OnLevelCompleted += OnCompleted;
        GameManager.OnLevelStarted += OnStarted;
        Bot = new RunnerBot(press?.Invoke(World) ?? (k => World.Input.Tap(k)));
        GameScenes.Register();
    }

    private void OnCompleted(string level, int score, float time) => Ends.Add((level, score, time));
    private void OnStarted(string level) => Starts.Add(level);

    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public PlayerMovement Runner => Manager.Player ?? throw new InvalidOperationException("no runner");

    /// <summary>Loads the game scene for <paramref name="levelName"/> and waits until the run has started.</summary>
    public void Load(string levelName, bool waitForStart = true)
    {
        var scene = levelName == GameManager.EndlessLevelName ? RunScenes.EndlessGameScene : RunScenes.GameScene;
        var op = SceneManager.LoadSceneAsync(scene);
        op.Completed += _ => GameManager.Instance!.LevelName = levelName;
        if (waitForStart) Assert.True(World.Engine.RunUntil(() => GameManager.Instance is { IsStarted: true }, 5f), "the run did not start");
    }

    /// <summary>Lets the bot play until the run ends; returns the score.</summary>
    public int PlayWithBot(float maxSeconds)
    {
        var frames = (int)(maxSeconds * 60);
        var before = Ends.Count;
        for (var i = 0; i < frames && Ends.Count == before; i++)
        {
            Bot.Tick();
            World.Step();
        }
        Assert.True(Ends.Count > before, "the run did not end within " + maxSeconds + " s");
        return Ends[^1].score;
    }

    public void Dispose()
    {
        GameManager.OnLevelCompleted -= OnCompleted;
        GameManager.OnLevelStarted -= OnStarted;
        World.Dispose();
    }
}
