/*
 * Covers how the end-of-run panel and the full-screen rewarded ad work together in endless mode.
 * DieInEndless takes the app from launch to an open end panel; the tests then start the ad, press
 * keys while it covers the game, or let the ad become available late. GameAds,
 * GameManager.Instance and Input.KeysCaptured are static, so the tests read them directly.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class FullScreenAdTests
{
    /// <summary>
    /// Pass false for waitForVideo when no ad can be fetched, or the wait for one would fail the
    /// test after 30 s.
    /// </summary>
    private static (EndlessGameScreenView screen, EndGamePanel panel) DieInEndless(AppWorld app, bool waitForVideo = true)
    {
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowEndlessGameScreen();
        Assert.True(app.RunUntilScreen("EndlessGame"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f));
        if (waitForVideo) Assert.True(app.RunUntil(() => GameAds.IsRewardedFetched(), 30f), "no rewarded ad was fetched");
        app.W.Engine.Simulate(1f);
        GameManager.Instance!.Player!.Die();
        var screen = app.View<EndlessGameScreenView>()!;
        var panel = screen.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 5f));
        return (screen, panel);
    }

    [Fact]
    public void Keys_pressed_over_the_revive_video_reach_nothing_below_it()
    {
        using var app = new AppWorld();
        var presenter = new HouseAdPresenter();
        // Set before the run begins, so the ad is shown by a presenter whose Fullscreen property
        // the test can inspect.
        app.Ads.Presenter = presenter;
        var (_, panel) = DieInEndless(app);
        // Kept so the test can tell later that the same run was revived: a restart through R would
        // be expected to leave a different manager instance.
        var manager = GameManager.Instance!;
        panel.OnClickRevive();
        app.W.Step(2);
        Assert.NotNull(presenter.Fullscreen);
        // The back key would leave for home; R would start another run; V would ask for the video again.
        foreach (var key in new[] { Key.Escape, Key.R, Key.H, Key.V, Key.Enter })
        {
            app.W.Input.Tap(key);
            app.W.Step(3);
        }
        Assert.Equal("EndlessGame", app.Screen);
        Assert.Same(manager, GameManager.Instance);
        Assert.False(manager.IsStarted);
        Assert.NotNull(presenter.Fullscreen);

        // Watched to the end and closed (the world's player closes it): the run is revived, and keys work again.
        Assert.True(app.RunUntil(() => manager.IsStarted, 10f), "the revived run did not start");
        app.W.Step(2);
        Assert.Null(presenter.Fullscreen);
        // Key capture has to end together with the ad, otherwise the revived run would get no
        // keyboard input.
        Assert.False(Input.KeysCaptured);
    }

    [Fact]
    public void The_revive_button_comes_when_the_video_is_fetched_after_the_end()
    {
        using var app = new AppWorld();
        app.Ads.FillRate = 0f;  // every fetch fails until the network fills again
        var (_, panel) = DieInEndless(app, waitForVideo: false);
        Assert.False(GameAds.IsRewardedFetched());
        Assert.False(panel.endlessReviveButton!.ActiveSelf);
        // The panel is already open at this point, so the button can appear only if the panel
        // keeps looking for an ad after it was shown.
        app.Ads.FillRate = 1f;
        Assert.True(app.RunUntil(() => panel.endlessReviveButton.ActiveSelf, 15f), "the revive button did not come");
        Assert.True(GameAds.IsRewardedFetched());
        panel.OnClickRevive();
        // The button goes at the click, before the ad has ended, so a second click cannot ask for
        // another ad.
        Assert.False(panel.endlessReviveButton.ActiveSelf);
        Assert.True(app.RunUntil(() => panel.HasAlreadyRevived, 30f), "the rewarded ad did not end");
        // The button must stay hidden even though fetches succeed again, because the one revive of
        // this run is spent.
        app.W.Step(2);
        Assert.False(panel.endlessReviveButton.ActiveSelf);
    }
}
