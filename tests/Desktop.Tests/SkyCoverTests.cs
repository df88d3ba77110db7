using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>Where the sky's gradient may be left out: below the elevation where the cloud sea covers every view ray.</summary>
public sealed class SkyCoverTests
{
    [Theory]
    [InlineData(19.4f, 140f)]
    [InlineData(3f, 140f)]
    [InlineData(19.4f, 40f)]
    [InlineData(500f, 140f)]
    public void ARayBelowTheCoveredElevationMeetsTheCloudsInsideTheGridAndBeforeTheFarPlane(float height, float far)
    {
        var sine = SkyPass.CoveredElevation(height, far);
        Assert.InRange(sine, -1f, 0f);
        // Straight down: no ray is steeper, nothing is left out (the clouds are too far below to be drawn at all).
        if (sine <= -1f) { Assert.True(height >= far * 0.9f, $"nothing left out although the clouds are only {height} below"); return; }
        // The ray down at that sine meets the cloud plane height / -sine away.
        var distance = height / -sine;
        var across = MathF.Sqrt(MathF.Max(0f, distance * distance - height * height));
        Assert.True(distance <= far, $"the clouds at {distance} lie beyond the far plane {far}: the gradient would be missing there");
        Assert.True(across <= SkyPass.CloudGridReach + 1e-3f, $"the clouds at {across} across lie beyond the grid's {SkyPass.CloudGridReach}");
    }
}
