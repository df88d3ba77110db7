/*
 * Plays an endless run through two deaths to check the revive offer. The first death must show the
 * revive button and the rewarded ad must restart the run; the second must show the panel without
 * the button. A last call to Revive from a place with no cube nearby must leave the panel open and
 * the run stopped.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class EndlessReviveTests
{
    [Fact]
    public void A_rewarded_ad_revives_the_endless_run_once_and_a_run_without_a_safe_cube_is_refused()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var home = app.View<HomeScreenView>()!;
        home.ShowEndlessGameScreen();
        Assert.True(app.RunUntilScreen("EndlessGame"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f));
        var screen = app.View<EndlessGameScreenView>()!;
        Assert.Equal("endLess", screen.currentLevelName);
        // The ad has to be fetched before the player dies, since the end panel is expected to show
        // the revive button as soon as it opens.
        Assert.True(app.RunUntil(() => GameAds.IsRewardedFetched(), 30f), "no rewarded ad was fetched");

        app.W.Engine.Simulate(1f);
        GameManager.Instance!.Player!.Die();
        var panel = screen.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 5f));
        Assert.True(panel.endlessPanel!.ActiveSelf);
        Assert.True(panel.endlessReviveButton!.ActiveSelf);
        panel.OnClickRevive();
        // Two separate waits: the ad has to finish and mark the revive as used, and then the run
        // has to start again.
        Assert.True(app.RunUntil(() => panel.HasAlreadyRevived, 30f), "the rewarded ad did not end");
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 5f), "the revived run did not start");
        Assert.False(panel.GameObject.ActiveSelf);

        // The second end: no revive offered any more.
        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 5f));
        Assert.False(panel.endlessReviveButton.ActiveSelf);

        // Far from any cube the game manager refuses: the panel stays.
        GameManager.Instance!.Player!.Transform.Position = new System.Numerics.Vector3(0, -50, 5000);
        // Called on the screen directly because the button is hidden by now; this reaches the
        // refusal without going through an ad.
        screen.Revive();
        app.W.Step(5);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(GameManager.Instance.IsStarted);
    }
}
