/*
 * Covers the life of a popup: creation through the manager, showing, stacking order, lookup,
 * closing with a result, and survival across scene changes. CreatePopup only prepares a view. Show
 * puts it into the static PopupView.AllPopups list and announces it, and Close reports a result
 * and takes it out again. A recyclable popup returns as the same object, so its subscribers must
 * be dropped between showings. Tests that listen to the static events unsubscribe in finally
 * blocks.
 */
using Talvoro.Navigation;
using Talvoro.Platform.Ui;

namespace Talvoro.Framework.Tests.Navigation;

public class PopupTests
{
    [Fact]
    public void Creating_a_popup_does_not_show_it_and_names_it_after_its_use()
    {
        using var f = new NavFixture();
        var p = f.Manager.CreatePopup("Dialog", "AppRate")!;
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Empty(PopupView.AllPopups);
        // The identifier is appended after "#", and without one the suffix is left out, as the
        // last name check shows.
        Assert.Equal("[Popup] Dialog #AppRate", p.GameObject.Name);
        Assert.Equal("Dialog", p.Name);
        Assert.Equal("AppRate", p.Identifier);
        Assert.Equal(HideBehaviour.Destroy, p.HideBehaviour);
        Assert.Equal("[Popup] Dialog", f.Manager.CreatePopup("Dialog")!.GameObject.Name);
        // Popup names match exactly.
        Assert.Null(f.Manager.CreatePopup("dialog"));
        // The cast selects the overload that takes a descriptor. An unknown name, a null
        // descriptor and a descriptor without a template each give null instead of an exception.
        Assert.Null(f.Manager.CreatePopup((PopupData?)null));
        Assert.Null(f.Manager.CreatePopup(new PopupData("NoTemplate")));
    }

    [Fact]
    public void Sorting_orders_stack_above_the_open_popups_and_start_again_when_all_are_closed()
    {
        using var f = new NavFixture();
        var first = f.Manager.CreatePopup("Dialog")!;
        first.Show();
        var second = f.Manager.CreatePopup("Dialog")!;
        second.Show();
        Assert.Equal(101, first.SortingOrder);
        Assert.Equal(102, second.SortingOrder);
        // The order is also written to the Canvas, which is what decides the drawing order.
        Assert.Equal(102, second.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new[] { first, second }, PopupView.AllPopups);
        first.Close();
        var third = f.Manager.CreatePopup("Dialog")!;
        // The order is set at creation, before Show. The second popup is still open at 102, so the
        // new one gets 103 and not the freed 101, which would put it underneath.
        Assert.Equal(103, third.SortingOrder);
        second.Close();
        // The third popup exists but was never shown, so no popup is open now and the numbering
        // restarts at 101.
        Assert.Equal(101, f.Manager.CreatePopup("Dialog")!.SortingOrder);
    }

    [Fact]
    public void Closing_raises_the_events_in_order_then_hides_and_drops_the_subscribers()
    {
        using var f = new NavFixture();
        var order = new List<string>();
        var yes = new PopupResult("Yes");
        // Records whether the popup is still listed as open at the moment of the event, which
        // explains the True and False in the expected lines.
        void OnClosedStatic(PopupView v, PopupResult? r) => order.Add("static " + r?.AssetName + " " + PopupView.AllPopups.Contains(v));
        PopupView.OnPopupClosed += OnClosedStatic;
        try
        {
            var p = (RecordingPopup)f.Manager.CreatePopup("Recycled", "consent")!;
            p.Data = 42;
            p.OnResult += r => order.Add("result " + r!.AssetName);
            p.OnResultWithData += (r, d) => order.Add("data " + d);
            p.OnClosed += () => order.Add("closed");
            p.Show();
            p.Close(yes);
            p.Close(yes); // the popup is already closed and its subscribers are gone
            // The first Close calls the popup's own subscribers, then the static event, and only
            // then removes the popup from the list, hence True. The second Close finds no
            // subscribers left and the popup already off the list, so it adds just "static Yes
            // False".
            Assert.Equal(new[] { "result Yes", "data 42", "closed", "static Yes True", "static Yes False" }, order);
            Assert.False(p.GameObject.ActiveSelf);
            Assert.Empty(PopupView.AllPopups);

            // Recycled: the same view comes back with no subscribers of the last showing.
            order.Clear();
            var again = f.Manager.CreatePopup("Recycled")!;
            Assert.Same(p, again);
            again.Show();
            again.Close();
            // Closing without an argument gives the default result. The lack of "result", "data"
            // and "closed" lines proves that the earlier subscribers did not return with the
            // reused view.
            Assert.Equal(new[] { "static Cancel True" }, order);
        }
        finally { PopupView.OnPopupClosed -= OnClosedStatic; }
    }

    [Fact]
    public void A_close_started_inside_a_close_is_ignored()
    {
        using var f = new NavFixture();
        var p = f.Manager.CreatePopup("Dialog")!;
        var results = new List<string>();
        // The handler runs while the outer Close is still in progress. If the inner call were
        // accepted, "Again" would show up in the results and the handler would be entered a second
        // time.
        p.OnResult += r => { results.Add(r!.AssetName); p.Close(new PopupResult("Again")); };
        p.Show();
        p.Close(new PopupResult("First"));
        Assert.Equal(new[] { "First" }, results);
    }

    [Fact]
    public void Opening_is_announced_and_found_by_identifier_and_kind_while_open()
    {
        using var f = new NavFixture();
        var opened = new List<string?>();
        void OnOpened(PopupView v) => opened.Add(v.Identifier);
        PopupView.OnPopupOpened += OnOpened;
        try
        {
            var a = f.Manager.CreatePopup("Dialog", "a")!;
            var ownOpened = 0;
            a.OnOpened += () => ownOpened++;
            // A popup that was created but not shown cannot be found, because the lookup covers
            // open popups only.
            Assert.Null(f.Manager.FindPopup("a"));
            a.Show();
            // The descriptor is chosen by the view type. OtherPopup belongs to a single descriptor
            // in the fixture, while RecordingPopup is shared by three.
            var other = f.Manager.CreatePopup<OtherPopup>("b")!;
            other.Show();
            Assert.Equal(new string?[] { "a", "b" }, opened);
            // The popup's own event counts its own opening, whereas the static one above also
            // reports "b".
            Assert.Equal(1, ownOpened);
            Assert.Same(a, f.Manager.FindPopup("a"));
            Assert.Same(other, f.Manager.FindPopup<OtherPopup>());
            Assert.Equal(new[] { a }, f.Manager.FindPopups<RecordingPopup>());
            a.Close();
            Assert.Null(f.Manager.FindPopup("a"));
        }
        finally { PopupView.OnPopupOpened -= OnOpened; }
    }

    [Fact]
    public void CloseAllPopups_closes_every_open_popup_with_its_default_result()
    {
        using var f = new NavFixture();
        var results = new List<string?>();
        // Index 1 is the recycled kind and the other two are plain, so both kinds are closed in
        // one call. Closing removes a popup from AllPopups, so the open list shrinks while the
        // manager works through it.
        for (var i = 0; i < 3; i++)
        {
            var p = f.Manager.CreatePopup(i == 1 ? "Recycled" : "Dialog", "p" + i)!;
            p.OnResult += r => results.Add(r?.AssetName);
            p.Show();
        }
        f.Manager.CloseAllPopups();
        Assert.Empty(PopupView.AllPopups);
        Assert.Equal(new[] { "Cancel", "Cancel", "Cancel" }, results);
    }

    /// <summary>
    /// A popup survives when its descriptor is persistent or the mode is Persistent. The last row
    /// shows that NonPersistent cannot take persistence away from a persistent descriptor.
    /// </summary>
    [Theory]
    // descriptor persistent, mode, survives the scene change
    [InlineData(false, PopupPersistenceMode.Inherit, false)]
    [InlineData(false, PopupPersistenceMode.NonPersistent, false)]
    [InlineData(false, PopupPersistenceMode.Persistent, true)]
    [InlineData(true, PopupPersistenceMode.Inherit, true)]
    [InlineData(true, PopupPersistenceMode.NonPersistent, true)]
    public void Persistence_modes_decide_which_popups_survive_a_scene_change(bool descriptorPersistent, PopupPersistenceMode mode, bool survives)
    {
        using var f = new NavFixture();
        SceneManager.Register("Menu", _ => { });
        SceneManager.Register("Other", _ => { });
        var menu = SceneManager.LoadScene("Menu")!;
        // Menu is made active before the popup is created, so that a popup without persistence
        // belongs to the scene that is unloaded below.
        SceneManager.ActiveScene = menu;
        var data = descriptorPersistent ? f.Persistent : f.Dialog;
        var p = f.Manager.CreatePopup(data, "x", mode)!;
        p.Show();
        SceneManager.LoadScene("Other");
        SceneManager.UnloadSceneAsync("Menu");
        // The unload is asynchronous and destruction waits for the end of a frame, so a few steps
        // pass before the result is read.
        f.World.Step(3);
        Assert.Equal(survives, p.IsAlive);
        // A popup destroyed with its scene was never closed, yet it must still leave the static
        // list.
        Assert.Equal(survives, PopupView.AllPopups.Contains(p));
        Assert.True(f.Manager.IsAlive);
    }

    [Fact]
    public void Popup_view_helpers_create_and_show()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.Home);
        var home = f.View(f.Home);
        var p = home.ShowPopup("Dialog");
        Assert.NotNull(p);
        Assert.True(p!.GameObject.ActiveSelf);
        Assert.Null(p.Identifier);
        Assert.NotNull(home.ShowPopup<OtherPopup>());
        Assert.Null(home.ShowPopup("Missing"));
        // The missing popup returned null and left nothing behind, so just the two real ones are
        // open.
        Assert.Equal(2, PopupView.AllPopups.Count);
        home.ShowScreen("A");
        Assert.Same(f.A, f.Manager.CurrentScreen);
    }
}
