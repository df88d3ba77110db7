/*
 * Checks the easing curves by value and by name, then a MoveFrom animation that runs on the
 * engine's simulated time.
 */
namespace Quorrin.Tests.App;

public class EasingTests
{
    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        foreach (var e in Enum.GetValues<EasingType>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 3f), 4); // clamped
        }
        // The end values would also fit a straight line, so these two look at the shape: at 0.3 a
        // linear curve gives 0.3, while OutExpo must already be past 0.8.
        Assert.True(Easing.Evaluate(EasingType.OutBack, 0.7f) > 1f); // overshoots
        Assert.True(Easing.Evaluate(EasingType.OutExpo, 0.3f) > 0.8f);
    }

    /// <summary>
    /// Lookup ignores letter case, hyphens and a leading "ease", so "ease-in-out-sine" finds
    /// InOutSine.
    /// </summary>
    [Theory]
    [InlineData("OutBack", EasingType.OutBack)]
    [InlineData("easeOutExpo", EasingType.OutExpo)]
    [InlineData("ease-in-out-sine", EasingType.InOutSine)]
    [InlineData("linear", EasingType.Linear)]
    public void Curves_are_found_by_name(string name, EasingType expected)
    {
        Assert.True(Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    [Fact]
    public void A_move_from_animation_ends_at_the_objects_own_position()
    {
        using var w = new TestWorld();
        var go = new GameObject("panel");
        go.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        var a = Easing.MoveFrom(go, new System.Numerics.Vector3(0, -100, 0), 0.5f);
        // The vector is an offset from the object's own place, applied before any frame runs: 2 +
        // (-100) = -98.
        Assert.Equal(-98f, go.Transform.LocalPosition.Y, 3);
        w.Engine.Simulate(0.6f);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), go.Transform.LocalPosition);
        Assert.True(a.IsFinished);
    }
}
