/*
 * Drives a popup, the loader and a screen-bound object in a bare TestWorld, without starting the
 * game. Each test builds its objects by hand, moves time on with Step or Simulate where that
 * matters, and checks what is shown. The popup comes from a NavigationManager prepared with one
 * "Confirm" template. The loader is cloned from a template, and the screen change is played by
 * calling OnEnter directly.
 */
using Talvoro.Navigation;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class PopupAndLoaderTests
{
    private static NavigationManager Navigation()
    {
        var go = new GameObject("nav");
        // The object stays inactive while the popup list is filled, so the manager wakes at
        // SetActive(true) with "Confirm" already registered.
        go.SetActive(false);
        var nav = go.AddComponent<NavigationManager>();
        nav.Popups.Add(new PopupData("Confirm") { TemplateBuilder = () => Popups.BuildConfirm("Confirm") });
        go.SetActive(true);
        return nav;
    }

    [Fact]
    public void A_not_closable_popup_ignores_close_and_hide_but_closes_with_ok()
    {
        using var w = new TestWorld();
        var nav = Navigation();
        w.Step();
        var popup = (BasePopupView)nav.CreatePopup("Confirm", "version_outdated")!;
        popup.notClosable = true;
        popup.SetTitle("New version");
        popup.SetupOkButton(true, "text.ok");
        popup.SetCloseButtonVisibility(false);
        var results = new List<string?>();
        popup.OnResult += r => results.Add(r?.AssetName);
        popup.Show();
        w.Step();
        Assert.Same(popup, nav.FindPopup("version_outdated"));
        popup.OnClickClose();
        popup.Hide();
        w.Step();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Empty(results);
        Assert.False(popup.buttonClose!.GameObject.ActiveSelf);
        Assert.Equal("OK", popup.buttonOkLabel!.Content);
        popup.buttonOk!.Click();
        w.Step();
        Assert.Equal(["Ok"], results);
        Assert.Null(nav.FindPopup("version_outdated"));
        // Closing clears the flag, so the restriction set above does not outlast this showing.
        Assert.False(popup.notClosable);
    }

    [Fact]
    public void A_loader_hides_itself_after_its_delay_and_calls_back_once_and_taps_close_it_only_when_allowed()
    {
        using var w = new TestWorld();
        var root = GameObject.CreateTemplate("Loader");
        root.AddComponent<BackButtonHandler>();
        root.AddComponent<LoaderView>();
        var loader = GameObject.Instantiate(root).GetComponent<LoaderView>()!;
        Assert.Same(loader, LoaderView.Instance);
        Assert.False(loader.IsShown);
        var hidden = 0;
        // With a 3 s delay the loader is still up at 2.9 s and gone at 3.1 s.
        loader.Show("Saving…", 3f, 0f, () => hidden++);
        w.Engine.Simulate(2.9f);
        loader.Click(); // not allowed: no back delay was given
        Assert.True(loader.IsShown);
        w.Engine.Simulate(0.2f);
        Assert.False(loader.IsShown);
        Assert.Equal(1, hidden);
        // Another whole delay passes, so a timer that ran again would show as a second callback.
        w.Engine.Simulate(3f);
        Assert.Equal(1, hidden);

        // A delay of 0 sets no automatic hide: the loader is still up at 1.1 s. The 1 s back delay
        // makes the tap at 0.5 s do nothing and the one at 1.1 s close it, which also calls back.
        loader.Show("Wait", 0f, 1f, () => hidden++);
        w.Engine.Simulate(0.5f);
        loader.Click();
        Assert.True(loader.IsShown);
        w.Engine.Simulate(0.6f);
        Assert.True(loader.AllowHide);
        loader.Click();
        Assert.False(loader.IsShown);
        Assert.Equal(2, hidden);

        // A second loader removes itself.
        var second = GameObject.Instantiate(root).GetComponent<LoaderView>();
        w.Step();
        Assert.Same(loader, LoaderView.Instance);
        Assert.True(second == null || !second.IsAlive);
    }

    [Fact]
    public void An_object_is_shown_only_on_the_screens_it_names()
    {
        using var w = new TestWorld();
        var badge = new GameObject("badge");
        var a = badge.AddComponent<ActivateInScreens>();
        a.ScreenNames.Add("Home");
        Assert.False(badge.ActiveSelf);
        var screenGo = new GameObject("screen");
        var home = screenGo.AddComponent<ScreenView>();
        home.Name = "Home";
        home.OnEnter();
        // The badge was inactive until now, so it must hear of screen changes even while it is
        // hidden.
        Assert.True(badge.ActiveSelf);
        home.Name = "Options";
        home.OnEnter();
        Assert.False(badge.ActiveSelf);
    }
}
