using Quorrin;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class GameEventSystemTests
{
    [Fact]
    public void TheGameSceneBringsItsOwnEventSystemAndTheMenusOneIsCurrentAgainAfterIt()
    {
        using var run = new RunHarness();
        SceneManager.Register("Menus", _ => new GameObject("EventSystem") { Tag = "EventSystem" }.AddComponent<EventSystem>());
        SceneManager.LoadScene("Menus");
        run.World.Step();
        var menus = EventSystem.Current!;
        run.Load("level01");
        // As the game screen does: the menus' event system is off while the game scene runs.
        menus.GameObject.SetActive(false);
        var game = EventSystem.Current!;
        Assert.NotSame(menus, game);
        Assert.True(game.IsActiveAndEnabled);
        var button = GameObject.FindObjectsOfType<TouchButton>().First(b => b.Name == "JumpButton");
        var centre = button.GetComponent<Image>()!.RectTransform.ScreenRect.Center;
        run.World.Step(2);
        run.World.Input.MouseDown(centre);
        // The press is seen in one step, the runner takes the jump in the next.
        run.World.Step(2);
        Assert.Equal(run.Runner.JumpForce, run.Runner.MoveDirection.Y, 0);
        run.World.Input.MouseUp(centre);
        run.World.Step();

        var unloaded = false;
        run.Manager.UnloadLevel(() => SceneManager.UnloadSceneAsync(RunScenes.GameScene, () => unloaded = true));
        run.World.Step(3);
        Assert.True(unloaded);
        menus.GameObject.SetActive(true);
        Assert.Same(menus, EventSystem.Current);
        // Nothing makes a second one: a canvas asks for the current one.
        Assert.Same(menus, EventSystem.EnsureExists());
        Assert.Single(GameObject.FindObjectsOfType<EventSystem>());
    }
}
