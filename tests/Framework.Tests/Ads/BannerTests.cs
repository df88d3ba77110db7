/*
 * Checks where banner and MREC placements put their ads, and how a banner passes from fetch to
 * destruction through the ad unit, the banner manager and the scripted SDK. The layout tests fix a
 * screen size and compare sizes and centre offsets. The lifecycle tests link an ad unit to a
 * placement component by name, so the component has to be enabled before the unit is fetched.
 */
using System.Numerics;
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class BannerTests : AdsFixture
{
    public override void Dispose()
    {
        // The screen size is static, so it is cleared here for the tests that follow.
        BannerPlacementBase.SetScreenSize(null);
        base.Dispose();
    }

    /// <summary>
    /// Builds a component on an inactive object, so that configure has set the name, position and
    /// margins before SetActive(true) enables it. Enabling it first would let it start with default
    /// values.
    /// </summary>
    private static T Component<T>(Action<T> configure) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_banner_keeps_its_aspect_inside_the_margins()
    {
        BannerPlacementBase.SetScreenSize(new Vector2(1000, 2000));
        var p = Component<BannerAdPlacement>(b => { b.MarginLeft = 10; b.MarginBottom = 20; });
        // Margins are percentages of the screen: 1000 less 10 % leaves 900, and 2000 less 20 %
        // leaves 1600.
        Assert.Equal(new Vector2(900, 1600), p.GetLargestArea());
        Assert.Equal(900f, p.GetAdSize().X, 3);
        // The width is the limit here: 900 * 3 / 4 = 675, well below the 1600 available.
        Assert.Equal(675f, p.GetAdSize().Y, 3);
        // Positions are offsets of the ad's centre from the screen's centre. A margin on one side
        // moves the centre by half of it: 10 % gives 0.05, or 50 of 1000, and 20 % gives 0.1, or
        // 200 of 2000.
        Assert.Equal(0.05f, p.GetAdPositionPercent().X, 5);
        Assert.Equal(0.1f, p.GetAdPositionPercent().Y, 5);
        Assert.Equal(50f, p.GetAdPosition().X, 3);
        Assert.Equal(200f, p.GetAdPosition().Y, 3);
        // Extend gives up the aspect and fills the whole area inside the margins.
        p.Extend = true;
        Assert.Equal(new Vector2(900, 1600), p.GetAdSize());
    }

    [Theory]
    [InlineData(BannerPosition.BottomRight, 1, -1)]
    [InlineData(BannerPosition.TopLeft, -1, 1)]
    [InlineData(BannerPosition.TopCenter, 0, 1)]
    [InlineData(BannerPosition.MiddleRight, 1, 0)]
    [InlineData(BannerPosition.Middle, 0, 0)]
    public void An_mrec_touches_the_screen_edges_of_its_position(BannerPosition position, int sideX, int sideY)
    {
        BannerPlacementBase.SetScreenSize(new Vector2(1080, 1920));
        var p = Component<MRECAdPlacement>(m => m.DefaultPosition = position);
        Assert.Equal(new Vector2(300, 250), p.GetAdSize());
        var percent = p.GetAdPositionPercent();
        // For BottomRight, x is (1 - 300 / 1080) / 2 = 0.3611 and y is -(1 - 250 / 1920) / 2 =
        // -0.4349. In pixels that is 390 and 835, and adding half the ad gives 540 and 960.
        Assert.Equal(sideX * (1 - 300f / 1080) * 0.5f, percent.X, 5);
        Assert.Equal(sideY * (1 - 250f / 1920) * 0.5f, percent.Y, 5);
        // The ad's edge lies on the screen's edge: centre offset plus half the ad equals half the screen.
        if (sideX != 0) Assert.Equal(540f, Math.Abs(p.GetAdPosition().X) + 150f, 2);
        if (sideY != 0) Assert.Equal(960f, Math.Abs(p.GetAdPosition().Y) + 125f, 2);
    }

    [Theory]
    [InlineData(BannerPosition.BottomRight, 1, -1)]
    [InlineData(BannerPosition.TopLeft, -1, 1)]
    [InlineData(BannerPosition.TopCenter, 0, 1)]
    [InlineData(BannerPosition.Middle, 0, 0)]
    [InlineData(BannerPosition.MiddleLeft, -1, 0)]
    public void An_mrec_touches_the_chosen_screen_edges(BannerPosition position, int xSide, int ySide)
    {
        BannerPlacementBase.SetScreenSize(new Vector2(1080, 1920));
        var p = Component<MRECAdPlacement>(m => m.DefaultPosition = position);
        var sx = 300f / 1080;
        var sy = 250f / 1920;
        // A side of 0 centres the ad on that axis: MiddleLeft gives x = -0.3611 and y = 0.
        Assert.Equal(xSide * (1 - sx) * 0.5f, p.GetAdPositionPercent().X, 5);
        Assert.Equal(ySide * (1 - sy) * 0.5f, p.GetAdPositionPercent().Y, 5);
        Assert.Equal(new Vector2(300, 250), p.GetAdSize());
    }

    [Fact]
    public void Placements_are_found_by_name_while_enabled()
    {
        var p = Component<BannerAdPlacement>(b => b.PlacementName = "bottom");
        Assert.Same(p, BannerAdPlacement.GetAdPlacement("bottom"));
        p.Enabled = false;
        Assert.Null(BannerAdPlacement.GetAdPlacement("bottom"));
    }

    [Fact]
    public void A_mediation_banner_is_created_shown_paused_resumed_and_destroyed()
    {
        var max = Max();
        var unit = max.SetupAdUnit("ban", AdFormat.Banner, "b1")!;
        Component<BannerAdPlacement>(b => { b.PlacementName = "bottom"; b.DefaultPosition = BannerPosition.BottomCenter; });
        unit.PlacementName = "bottom";
        Assert.True(unit.Fetch());
        // The 7 goes with the BottomCenter position of the placement, so this also shows that the
        // component was found by its name.
        Assert.Contains("createBanner b1 7", Sdk.Calls);
        var banner = BannerManager.GetBanner(unit)!;
        Assert.Equal(BannerStatus.Loading, banner.Status);
        // Pause is refused until the banner is displaying, and Resume below is refused until it is
        // paused; both answer false and leave the status alone.
        Assert.False(banner.Pause());
        Sdk.Loaded("b1", AdMediationFormat.Banner);
        Assert.True(unit.Display("bottom"));
        Assert.Contains("showBanner b1", Sdk.Calls);
        Assert.Equal(AdUnitState.Displaying, unit.State);
        Assert.Equal(BannerStatus.Displaying, banner.Status);
        Assert.False(banner.Resume());
        BannerManager.PauseBanners();
        Assert.Equal(BannerStatus.Paused, banner.Status);
        Assert.Contains("hideBanner b1", Sdk.Calls);
        BannerManager.ResumeBanners();
        Assert.Equal(BannerStatus.Displaying, banner.Status);
        // Destroying also cuts the link to the unit and sets the unit back to NotFetched. The
        // banner object is still held here, so its final status can be read.
        BannerManager.DestroyBanners();
        Assert.Contains("destroyBanner b1", Sdk.Calls);
        Assert.Equal(BannerStatus.Destroyed, banner.Status);
        Assert.Null(banner.AdUnit);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Empty(BannerManager.Banners);
    }

    [Fact]
    public void Fetching_a_banner_without_its_placement_component_fails()
    {
        var max = Max();
        var unit = max.SetupAdUnit("ban", AdFormat.Banner, "b1")!;
        Assert.False(unit.Fetch());
        Assert.Empty(BannerManager.Banners);
    }

    [Fact]
    public void An_mrec_is_fetched_only_where_its_placement_allows_the_default_position()
    {
        var max = Max();
        var unit = max.SetupAdUnit("mrec", AdFormat.MREC, "m1")!;
        var p = Component<MRECAdPlacement>(m => { m.PlacementName = "mid"; m.AllowDefaultPosition = false; });
        unit.PlacementName = "mid";
        Assert.False(unit.Fetch());
        // The flag is read at fetch time, so the unit that was just refused can be fetched without
        // being set up again.
        p.AllowDefaultPosition = true;
        Assert.True(unit.Fetch());
        Assert.Contains("createMRec m1 3", Sdk.Calls);
        Assert.True(BannerManager.GetBanner(unit)!.IsMREC);
    }
}
