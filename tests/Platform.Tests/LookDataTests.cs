/*
 * Covers three things that affect how the game looks: reading and applying the quality setting,
 * the life of burst particles, and where a blob shadow finds its ground. The particle and shadow
 * tests build objects in a TestWorld and move it on with Step, at 60 steps to the second.
 * Graphics.Quality is static, so Dispose, which xUnit calls after every test case, resets it for
 * the next one.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

/// <summary>The engine-side data of the look: the quality setting, particles and the blob shadow's ground.</summary>
public class LookDataTests : IDisposable
{
    public void Dispose() => Graphics.Reset();

    /// <summary>
    /// Case and surrounding blanks do not matter, and unknown, empty or null text gives High
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("high", GraphicsQuality.High)]
    [InlineData(" LOW ", GraphicsQuality.Low)]
    [InlineData("Low", GraphicsQuality.Low)]
    [InlineData("ultra", GraphicsQuality.High)]
    [InlineData("", GraphicsQuality.High)]
    [InlineData(null, GraphicsQuality.High)]
    public void QualitySettingReadsHighOrLowAndFallsBackToHigh(string? text, GraphicsQuality expected) =>
        Assert.Equal(expected, Graphics.Parse(text));

    [Fact]
    public void LowQualityHalvesEffectCountsButKeepsAtLeastOne()
    {
        Graphics.Quality = GraphicsQuality.High;
        Assert.Equal(14, Graphics.Scaled(14));
        Graphics.Quality = GraphicsQuality.Low;
        // Half of 3 is 1.5 and comes out as 1, so halves are rounded down; 1 would become 0 and is
        // held at 1.
        Assert.Equal((7, 1, 1), (Graphics.Scaled(14), Graphics.Scaled(1), Graphics.Scaled(3)));
    }

    [Fact]
    public void BurstParticlesFlyOnTheGameClockAndAddNothingToThePhysics()
    {
        using var w = new TestWorld();
        // At Low the six particles would be halved to three and the count below would fail.
        Graphics.Quality = GraphicsQuality.High;
        var fx = new GameObject("fx").AddComponent<FeedbackPlayer>();
        fx.Effects.Add(new BurstEffect { Count = 6, Speed = 3f, Duration = 0.5f });
        var objects = w.Engine.Renderers.Count;
        w.Step();
        fx.Play();
        var system = fx.GetComponent<ParticleSystem>()!;
        Assert.Equal(6, system.Count);
        var start = system.Items[0].Position;
        // Nothing new to draw as an object, nothing new to collide with.
        Assert.Equal(objects, w.Engine.Renderers.Count);
        Assert.Empty(w.Engine.Physics.OverlapBox(Bounds.FromCenterSize(start, new Vector3(4f))));

        // With game time stopped, ten steps must leave the particle exactly where it was.
        Time.TimeScale = 0f;
        w.Step(10);
        Assert.Equal(start, system.Items[0].Position);
        Time.TimeScale = 1f;
        w.Step(6);
        Assert.NotEqual(start, system.Items[0].Position);
        // With the 6 steps before, 46 steps make about 0.77 game seconds, past the burst's 0.5, so
        // all particles are gone.
        w.Step(40);
        Assert.Equal(0, system.Count);
    }

    [Fact]
    public void BlobShadowFindsTheHighestSolidTopBelowAndNothingOverAHole()
    {
        using var w = new TestWorld();
        var floor = new GameObject("floor");
        // A unit box centred at -0.5 has its top at 0, the height expected below. The trigger's
        // top lies higher, at 1, and would be found instead if triggers counted as ground.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>();
        var trigger = new GameObject("trigger");
        trigger.Transform.Position = new Vector3(0, 0.5f, 0);
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        var runner = new GameObject("runner");
        runner.Transform.Position = new Vector3(0, 2f, 0);
        runner.AddComponent<BoxCollider>().Size = new Vector3(0.9f);
        var blob = runner.AddComponent<BlobShadow>();
        w.Step();
        Assert.True(blob.HasGround);
        Assert.Equal(0f, blob.GroundPoint.Y, 3);
        Assert.Equal(2f - blob.BottomOffset, blob.Height, 3);
        var grounded = blob.DrawnOpacity;

        runner.Transform.Position = new Vector3(0, 4f, 0);
        w.Step();
        Assert.True(blob.DrawnOpacity < grounded, "higher up, the shadow fades");

        // The floor reaches only from -0.5 to 0.5 in x, so at 3 there is nothing under the runner.
        runner.Transform.Position = new Vector3(3f, 2f, 0);
        w.Step();
        Assert.False(blob.HasGround);
        Assert.Equal(0f, blob.DrawnOpacity);
    }
}
