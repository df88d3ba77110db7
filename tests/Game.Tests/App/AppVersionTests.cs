/*
 * Pins down how version texts are read and compared, including the rule that an unreadable version
 * lets the player through.
 */
namespace Quorrin.Tests.App;

public class AppVersionTests
{
    /// <summary>
    /// Components compare as numbers, so 1.10.0 is above 1.9.5. A missing component ranks below 0:
    /// "1.2" does not reach "1.2.0". "1" and "1.2.3.4.5" are no versions, so they pass as minimums.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.10.0", "1.9.5", true)]
    [InlineData("1.9.5", "1.10.0", false)]
    [InlineData("2.0", "1.99.99.99", true)]
    [InlineData("1.0.0.1", "1.0.0", true)]
    [InlineData("1.4.0-beta", "1.4.0", true)]
    [InlineData("1.0.0", "not-a-version", true)] // a broken remote value never locks the player out
    [InlineData("1.0.0", "1", true)]
    [InlineData("1.0.0", "1.2.3.4.5", true)]
    public void Versions_compare_component_by_component(string app, string minimum, bool passes) =>
        Assert.Equal(passes, AppVersion.IsAtLeast(app, minimum));

    [Theory]
    [InlineData("1.2", true)]
    [InlineData("1.2.3.4", true)]
    [InlineData("1", false)]
    [InlineData("1.-2", false)]
    [InlineData("a.b", false)]
    [InlineData("", false)]
    public void Only_two_to_four_integers_are_versions(string text, bool ok) => Assert.Equal(ok, AppVersion.TryParse(text, out _));
}
