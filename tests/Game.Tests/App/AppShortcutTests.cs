namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class AppShortcutTests
{
    [Fact]
    public void The_tip_target_holds_the_endless_tip_open_until_a_touch()
    {
        using var app = new AppWorld();
        AppShortcut.Start("tip");
        Assert.True(app.RunUntil(() => Tooltip.Current != null, 30f), "the tip never opened");
        var tip = Tooltip.Current!;
        // Far past the tip's own few seconds, as a screenshot taken a few hundred frames in would be.
        app.W.Engine.Simulate(tip.duration + 5f);
        Assert.True(tip.visible, "the tip closed before the screenshot");
        Assert.True(tip.Transform.LocalScale.X > 0.9f, "the tip is not drawn: scale " + tip.Transform.LocalScale.X);

        app.W.Input.MouseDown(new System.Numerics.Vector2(5, 5));
        app.W.Step();
        app.W.Input.MouseUp(new System.Numerics.Vector2(5, 5));
        app.W.Engine.Simulate(1f);
        Assert.False(tip.visible);
    }
}
