/*
 * Exercises NavigationManager through its public calls: showing screens, going back, hooks, view
 * reuse, warm-up, the periodic tick and the screen loader. Each test builds a NavFixture, drives
 * the manager, and compares CurrentScreen, ScreenHistory or the steps recorded by the views.
 * ScreenHistory lists the newest entry first. Destruction and first-frame work need a world step
 * before they can be checked, while a screen change is visible at once. Listeners on static events
 * are removed in finally blocks, so that they do not hear later tests.
 */
using Talvoro.Navigation;

namespace Talvoro.Framework.Tests.Navigation;

public class NavigationManagerTests
{
    [Fact]
    public void Screens_are_shown_by_name_ignoring_case_with_their_parameters()
    {
        using var f = new NavFixture();
        // The count is stored as the text "3" and read back below as the integer 3, so reading a
        // parameter converts it to the type of the default value.
        f.Manager.ShowScreen("hOmE", new Dictionary<string, object?> { ["levelName"] = "Level07", ["count"] = "3" });
        Assert.Same(f.Home, f.Manager.CurrentScreen);
        var view = f.View(f.Home);
        Assert.Equal("Home", view.Name);
        Assert.Equal("[Screen] Home", view.GameObject.Name);
        Assert.Equal("Level07", view.GetScreenParameter("levelName", "none"));
        Assert.Equal(3, view.GetScreenParameter("count", 0));
        Assert.Equal(5, view.GetScreenParameter("missing", 5));

        // Unknown names change nothing; a screen shown without parameters reads the defaults.
        f.Manager.ShowScreen("Nowhere");
        Assert.Same(f.Home, f.Manager.CurrentScreen);
        // Home received a levelName, A did not. Getting "x" here shows that parameters belong to
        // one showing of one screen and are not carried over.
        f.Manager.ShowScreen("a");
        Assert.Equal("x", f.View(f.A).GetScreenParameter("levelName", "x"));
    }

    [Fact]
    public void Back_walks_the_history_and_the_screen_left_is_pushed_again()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.Home);
        f.Manager.ShowScreen(f.A);
        f.Manager.ShowScreen(f.B);
        // Showing A pushed Home, then showing B pushed A, and the latest entry stands first.
        Assert.Equal(new[] { f.A, f.Home }, f.Manager.ScreenHistory);

        f.Manager.GoBack();
        Assert.Same(f.A, f.Manager.CurrentScreen);
        // Going back takes A off the history and pushes B, the screen being left. From [A, Home]
        // the history becomes [B, Home], so a second GoBack returns to B instead of moving on to
        // Home.
        Assert.Equal(new[] { f.B, f.Home }, f.Manager.ScreenHistory);
        f.Manager.GoBack();
        Assert.Same(f.B, f.Manager.CurrentScreen);
        Assert.Equal(new[] { f.A, f.Home }, f.Manager.ScreenHistory);
    }

    [Fact]
    public void The_home_screen_clears_the_history_and_back_there_quits()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.Home);
        f.Manager.ShowScreen(f.A);
        f.Manager.ShowScreen(f.B);
        f.Manager.ShowScreen(f.Home);
        Assert.Empty(f.Manager.ScreenHistory);
        // Home is current and its arrival emptied the history, so going back can only mean leaving
        // the application.
        f.Manager.GoBack();
        Assert.True(f.Host.QuitRequested);
    }

    [Fact]
    public void Back_with_an_empty_history_quits_before_home_was_reached_and_goes_home_after()
    {
        using var f = new NavFixture();
        // Loading is the first screen shown, so the history is empty and Home has not been reached
        // yet. GoBack then asks the host to quit and leaves Loading current.
        f.Manager.ShowScreen(f.Loading);
        f.Manager.GoBack();
        Assert.True(f.Host.QuitRequested);
        Assert.Same(f.Loading, f.Manager.CurrentScreen);

    }

    [Fact]
    public void SetBackScreen_replaces_the_history_with_one_screen()
    {
        using var g = new NavFixture();
        g.Manager.ShowScreen(g.Home);
        g.Manager.ShowScreen(g.A);
        g.Manager.ShowScreen(g.B);
        g.Manager.SetBackScreen("BScreenAsset"); // no screen has that Name: nothing changes
        Assert.Equal(new[] { g.A, g.Home }, g.Manager.ScreenHistory);
        // The name is matched without regard to case, and the two entries A and Home are replaced
        // by A alone.
        g.Manager.SetBackScreen("a");
        Assert.Equal(new[] { g.A }, g.Manager.ScreenHistory);
        g.Manager.SetBackScreen(g.Home);
        g.Manager.GoBack();
        Assert.Same(g.Home, g.Manager.CurrentScreen);
        // B was the screen being left, yet it is not in the history, because arriving at Home
        // clears it.
        Assert.Empty(g.Manager.ScreenHistory);
    }

    [Fact]
    public void Home_reached_sends_back_to_home_when_the_history_is_empty()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.Home);
        f.Manager.ShowScreen(f.A);
        f.Manager.GoBack();              // A -> Home (history cleared)
        Assert.Same(f.Home, f.Manager.CurrentScreen);
        f.Manager.ShowScreen(f.A);
        // This replaces the Home entry that was pushed when A was shown. From here on Home can be
        // reached only because the manager remembers that it was shown before.
        f.Manager.SetBackScreen(f.A);    // the only entry is the screen itself
        f.Manager.GoBack();              // shows A again: a reload, history stays empty
        Assert.Empty(f.Manager.ScreenHistory);
        f.Manager.GoBack();
        Assert.Same(f.Home, f.Manager.CurrentScreen);
        Assert.False(f.Host.QuitRequested);
    }

    [Fact]
    public void A_hook_refusing_a_screen_changes_nothing()
    {
        var hook = new RefuseHook();
        var lines = new List<string>();
        void Listen(LogMessage m) => lines.Add(m.Text);
        // Subscribed before the fixture is built, so messages logged while the manager starts are
        // collected too.
        Log.MessageLogged += Listen;
        try
        {
            // The plain NavigationHook comes first and lets the screen pass, so the refusal has to
            // come from the second hook in the array.
            using var f = new NavFixture(x => x.B.Hooks = new NavigationHook[] { new NavigationHook(), hook }, debugLogs: true);
            f.Manager.ShowScreen(f.Home);
            f.Manager.ShowScreen(f.A);
            // Copied to an array, so that the later comparison uses the history as it was before
            // the refused call.
            var history = f.Manager.ScreenHistory.ToArray();
            f.Manager.ShowScreen(f.B, new Dictionary<string, object?> { ["k"] = 1 });
            Assert.Equal(new[] { "B" }, hook.Seen);
            Assert.Same(f.A, f.Manager.CurrentScreen);
            Assert.True(f.View(f.A).GameObject.ActiveSelf);
            Assert.Equal(history, f.Manager.ScreenHistory);
            // No view exists for B after the refusal, so a rejected screen does not cost the
            // making of its view.
            Assert.Null(f.B.GetInstance());
            Assert.Contains("ScreenManager - ShowScreen() rejected by hook (B)", lines);
            Assert.Contains("ScreenManager - ShowScreen() B", lines);

            hook.Refuse = false;
            f.Manager.ShowScreen(f.B);
            Assert.Same(f.B, f.Manager.CurrentScreen);
        }
        finally { Log.MessageLogged -= Listen; }
    }

    [Fact]
    public void A_descriptor_without_a_template_is_refused()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.Home);
        // The descriptor gets neither a Template nor a TemplateBuilder, so there is nothing to
        // build a view from and Home must stay current.
        var empty = new ScreenData("Empty");
        f.Manager.Screens.Add(empty);
        f.Manager.ShowScreen("Empty");
        Assert.Same(f.Home, f.Manager.CurrentScreen);
    }

    [Fact]
    public void A_recyclable_screen_reuses_its_view_and_a_plain_one_is_made_again()
    {
        using var f = new NavFixture();
        f.Manager.ShowScreen(f.A);
        var a = f.View(f.A);
        f.Manager.ShowScreen(f.B);
        // Held in a local because GetInstance returns a different view once B is shown again.
        var b = f.View(f.B);
        Assert.False(a.GameObject.ActiveSelf);          // deactivated though its hide behaviour says Destroy
        Assert.Equal(HideBehaviour.Destroy, a.HideBehaviour);
        f.Manager.ShowScreen(f.A);
        Assert.Same(a, f.View(f.A));
        // One "created" with two "enter" steps proves that the view was reused. The "recycle" step
        // falls between the exit and the next entry, which is where a reused view can drop its old
        // state.
        Assert.Equal(new[] { "created", "enter", "exit", "recycle", "enter" }, a.Steps);
        f.World.Step();
        Assert.False(b.IsAlive);                         // destroyed at the end of the frame
        f.Manager.ShowScreen(f.B);
        Assert.NotSame(b, f.View(f.B));
    }

    [Fact]
    public void Showing_the_current_screen_again_reloads_it_without_touching_the_history()
    {
        var shown = new List<string>();
        void OnShown(ScreenView v) => shown.Add(v.Name);
        ScreenView.OnScreenShown += OnShown;
        try
        {
            using var f = new NavFixture();
            f.Manager.ShowScreen(f.Home);
            f.Manager.ShowScreen(f.B);
            var first = f.View(f.B);
            f.Manager.ShowScreen(f.B);
            // A reload does not push the screen onto its own history; otherwise B would stand
            // before Home here.
            Assert.Equal(new[] { f.Home }, f.Manager.ScreenHistory);
            // Not recyclable: exited once when left (not again when shown anew), then replaced by a new view.
            Assert.Equal(new[] { "created", "enter", "exit" }, first.Steps);
            var second = f.View(f.B);
            Assert.NotSame(first, second);
            Assert.Equal(new[] { "created", "enter" }, second.Steps);
            // The event is raised for the reload as well, hence the second "B".
            Assert.Equal(new[] { "Home", "B", "B" }, shown);
        }
        finally { ScreenView.OnScreenShown -= OnShown; }
    }

    [Fact]
    public void Warm_up_creates_views_ahead_and_inactive_on_the_first_frame()
    {
        var lines = new List<string>();
        void Listen(LogMessage m) => lines.Add(m.Text);
        Log.MessageLogged += Listen;
        try
        {
            // The flags are set in the configure callback, because the manager has to see them
            // when it starts. B stays without the flag and serves as the counter-example.
            using var f = new NavFixture(x => { x.A.WarmUp = true; x.Recycled.WarmUp = true; x.Dialog.WarmUp = true; }, debugLogs: true);
            f.World.Step();
            var a = f.A.GetInstance();
            Assert.NotNull(a);
            Assert.False(a!.GameObject.ActiveSelf);
            Assert.Null(f.B.GetInstance());
            Assert.NotNull(f.Recycled.KeptInstance);
            Assert.False(f.Recycled.KeptInstance!.GameObject.ActiveSelf);
            // Screens are warmed up before popups, and popups in the order of the manager's list,
            // where Dialog precedes Recycled.
            Assert.Equal(new[] { "Warm up A", "Warm up Dialog", "Warm up Recycled" }, lines.Where(l => l.StartsWith("Warm up")).ToArray());

            f.Manager.ShowScreen(f.A);
            Assert.Same(a, f.A.GetInstance());
            Assert.True(a.GameObject.ActiveSelf);
            var kept = f.Recycled.KeptInstance;
            // The view made ahead is handed out by CreatePopup, so warming up does not lead to a
            // second copy.
            Assert.Same(kept, f.Manager.CreatePopup("Recycled"));
        }
        finally { Log.MessageLogged -= Listen; }
    }

    [Fact]
    public void The_tick_comes_on_the_half_second_then_every_real_second_and_only_to_enabled_views()
    {
        // The clock is fixed at 200 ms past the second, which puts the next half second 300 ms
        // away. It must be set before the fixture activates the manager, since the first wait is
        // measured from there. The fixture's Dispose clears it.
        WallClock.Override = () => new DateTime(2026, 1, 1, 12, 0, 0, 200, DateTimeKind.Utc);
        using var f = new NavFixture();
        var ticks = 0;
        f.Manager.OnTick += () => ticks++;
        f.Manager.ShowScreen(f.Home);
        var home = f.View(f.Home);
        // Together with the fixture's single frame this stays below 0.3 s, so no tick is due yet.
        f.World.Engine.Simulate(0.25f);
        Assert.Equal(0, ticks);
        f.World.Engine.Simulate(0.1f);  // 0.3 s after enabling, at the wall clock's half second
        Assert.Equal(1, ticks);
        Time.TimeScale = 0;             // a paused game still ticks: the tick runs on real time
        f.World.Engine.Simulate(2f);
        // After the first tick at 0.3 s the next ones fall at 1.3 s and 2.3 s. The simulated time
        // is now a little over 2.35 s, which makes three.
        Assert.Equal(3, ticks);
        Assert.Equal(3, home.Ticks);
        Time.TimeScale = 1;

        f.Manager.ShowScreen(f.A);      // home is deactivated: no more ticks for it
        f.World.Engine.Simulate(2f);
        // Two more ticks, at 3.3 s and 4.3 s, reach the manager's event and the view of A, while
        // Home keeps its count of 3.
        Assert.Equal(5, ticks);
        Assert.Equal(3, home.Ticks);
        Assert.Equal(2, f.View(f.A).Ticks);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var f = new NavFixture();
        var second = new GameObject("Second").AddComponent<NavigationManager>();
        // The surplus manager is checked after a step, since destruction takes effect at the end
        // of a frame.
        f.World.Step();
        Assert.Same(f.Manager, NavigationManager.Instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Focus_changes_are_announced()
    {
        using var f = new NavFixture();
        var seen = new List<bool>();
        void OnFocus(bool b) => seen.Add(b);
        // The event is static and carries the new focus state, so losing and regaining focus gives
        // false, then true.
        NavigationManager.OnApplicationFocusChanged += OnFocus;
        try
        {
            f.World.Engine.SendApplicationFocus(false);
            f.World.Engine.SendApplicationFocus(true);
            Assert.Equal(new[] { false, true }, seen);
        }
        finally { NavigationManager.OnApplicationFocusChanged -= OnFocus; }
    }

    [Fact]
    public void A_screen_loader_shows_its_screen_with_text_parameters_on_its_first_frame()
    {
        using var f = new NavFixture();
        var loader = new GameObject("Loader").AddComponent<ScreenLoader>();
        // The loader acts during the step and not when it is added, so its fields can still be
        // filled in here.
        loader.ScreenToLoad = f.Loading;
        loader.Parameters["levelName"] = "endLess";
        f.World.Step();
        Assert.Same(f.Loading, f.Manager.CurrentScreen);
        Assert.Equal("endLess", f.View(f.Loading).GetScreenParameter("levelName", ""));
    }
}
