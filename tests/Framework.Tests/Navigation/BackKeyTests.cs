/*
 * Checks which object receives the Escape key when popups, a screen and bare handlers compete for
 * it. The tests queue a key with Input.Tap, run a world step to deliver it, and then look at what
 * was heard. The list of handlers and the list of open popups are static, so each test owns and
 * disposes its world. A listener added to the static OnListChanged event is taken off again in a
 * finally block.
 */
using Talvoro.Navigation;

namespace Talvoro.Framework.Tests.Navigation;

public class BackKeyTests
{
    [Fact]
    public void Back_goes_to_the_topmost_popup_first_then_the_next_then_the_screen()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.Home);
        f.Manager.ShowScreen(f.A);
        var lower = f.Manager.CreatePopup("Dialog", "lower")!;
        lower.Show();
        var upper = f.Manager.CreatePopup("Recycled", "upper")!;
        upper.Show();
        var results = new List<string>();
        lower.OnResult += r => results.Add("lower " + r!.AssetName);
        upper.OnResult += r => results.Add("upper " + r!.AssetName);
        f.World.Step();

        f.World.Input.Tap(Key.Escape); f.World.Step();
        // Both popups report "Cancel" because a back press closes them with the DefaultResult that
        // the fixture puts on each popup template.
        Assert.Equal(new[] { "upper Cancel" }, results);
        Assert.Equal(new[] { lower }, PopupView.AllPopups);

        f.World.Input.Tap(Key.Escape); f.World.Step(2);
        Assert.Equal(new[] { "upper Cancel", "lower Cancel" }, results);
        Assert.Empty(PopupView.AllPopups);
        Assert.Same(f.A, f.Manager.CurrentScreen);

        // Nothing above the screen: the screen goes back through the manager.
        f.World.Input.Tap(Key.Escape); f.World.Step();
        Assert.Same(f.Home, f.Manager.CurrentScreen);
        // Arriving at Home emptied the history, so this press has no screen to return to and asks
        // the host to quit.
        f.World.Input.Tap(Key.Escape); f.World.Step();
        Assert.True(f.Host.QuitRequested);
    }

    [Fact]
    public void Only_the_last_enabled_handler_hears_the_key_and_the_earlier_one_after_it_is_disabled()
    {
        using var w = new TestWorld();
        var first = new GameObject("First").AddComponent<BackButtonHandler>();
        var second = new GameObject("Second").AddComponent<BackButtonHandler>();
        var heard = new List<string>();
        first.OnBack += () => heard.Add("first");
        second.OnBack += () => heard.Add("second");
        // Counting starts after both handlers were added, so disabling the second one must bring
        // the count to exactly 1.
        var changes = 0;
        void Changed() => changes++;
        BackButtonHandler.OnListChanged += Changed;
        try
        {
            w.Step();
            Assert.Same(second.GameObject, BackButtonHandler.GetFocusedObject());
            w.Input.Tap(Key.Escape); w.Step();
            Assert.Equal(new[] { "second" }, heard);
            second.Enabled = false;
            Assert.Equal(1, changes);
            w.Input.Tap(Key.Escape); w.Step();
            Assert.Equal(new[] { "second", "first" }, heard);
            // Deactivating the object removes its handler too, although the component's own
            // Enabled flag is not touched. With no handler left, the focused object is null.
            first.GameObject.SetActive(false);
            Assert.Null(BackButtonHandler.GetFocusedObject());
        }
        finally { BackButtonHandler.OnListChanged -= Changed; }
    }

    [Fact]
    public void Removing_all_listeners_silences_the_key_until_a_new_one_is_added()
    {
        using var w = new TestWorld();
        var handler = new GameObject("Loader").AddComponent<BackButtonHandler>();
        var heard = new List<string>();
        handler.OnBack += () => heard.Add("view");
        handler.OnBack += () => heard.Add("other");
        w.Step();

        handler.RemoveAllListeners();
        w.Input.Tap(Key.Escape); w.Step();
        Assert.Empty(heard);

        // The handler itself stayed enabled, so subscribing again is enough to make it hear the
        // key.
        handler.OnBack += () => heard.Add("loader");
        w.Input.Tap(Key.Escape); w.Step();
        Assert.Equal(new[] { "loader" }, heard);
    }
}
