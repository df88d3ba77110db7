/*
 * Follows a player from a start without sign-in to a manual one on the home screen, watching the
 * user id, the two buttons and the tracked events.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class SignInTests
{
    [Fact]
    public void Without_a_sign_in_home_offers_it_and_a_manual_sign_in_brings_the_leaderboard_button()
    {
        // The app is created unstarted, so that the client that refuses sign-in is in place before
        // start-up tries one.
        using var app = new AppWorld(start: false);
        var services = new LocalGameServices { SignInAvailable = false };
        GameServices.Client = services;
        AppScene.Start();
        app.StartToHome();
        Assert.Contains("load_cloud_data_skipped", app.Tracker.EventNames);
        Assert.Equal(Application.DeviceUniqueIdentifier, UserManager.Instance.UserID);
        var home = app.View<HomeScreenView>()!;
        Assert.False(home.leaderboardButton!.ActiveSelf);
        Assert.True(home.buttonSignInGooglePlay!.GameObject.ActiveSelf);

        services.SignInAvailable = true;
        home.buttonSignInGooglePlay.Click();
        // The button locks at the click itself, so a second tap cannot begin another sign-in while
        // the first is pending.
        Assert.False(home.buttonSignInGooglePlay.Interactable);
        Assert.True(app.RunUntil(() => home.leaderboardButton.ActiveSelf, 2f));
        Assert.False(home.buttonSignInGooglePlay.GameObject.ActiveSelf);
        Assert.StartsWith("local_", UserManager.Instance.UserID);
        Assert.Contains("click_cloud_connexion", app.Tracker.EventNames);
        Assert.Contains("cloud_connexion_success", app.Tracker.EventNames);
    }
}
