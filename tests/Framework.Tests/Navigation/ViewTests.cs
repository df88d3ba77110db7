/*
 * Tests views on their own, without a NavigationManager: how hiding treats the object, where a
 * view gets its name, and how screen parameters are read. The views are added to plain objects in
 * a TestWorld, and RecordingScreen lists the life-cycle steps it goes through. A step follows each
 * Hide, because destruction shows only after the frame.
 */
using Talvoro.Navigation;

namespace Talvoro.Framework.Tests.Navigation;

public class ViewTests
{
    [Theory]
    [InlineData(HideBehaviour.Nothing, true, true)]
    [InlineData(HideBehaviour.Deactivate, false, true)]
    [InlineData(HideBehaviour.Destroy, false, false)]
    public void Hide_behaviours_act_on_the_object_after_exit(HideBehaviour behaviour, bool activeAfter, bool aliveAfter)
    {
        using var w = new TestWorld();
        var view = new GameObject("V").AddComponent<RecordingScreen>();
        // A recyclable view is deactivated even when its hide behaviour says Destroy, so recycling
        // is turned off to let the behaviour under test decide.
        view.Recyclable = false;
        view.HideBehaviour = behaviour;
        view.Show();
        view.Hide();
        w.Step();
        Assert.Equal(new[] { "created", "enter", "exit" }, view.Steps);
        Assert.Equal(aliveAfter, view.IsAlive);
        // The active flag is read only while the object is alive; a destroyed one has no state
        // worth comparing.
        if (aliveAfter) Assert.Equal(activeAfter, view.GameObject.ActiveSelf);
        Assert.Equal(behaviour == HideBehaviour.Destroy, view.IsBeingDestroy);
    }

    [Fact]
    public void Hiding_an_inactive_view_only_exits()
    {
        using var w = new TestWorld();
        var view = new GameObject("V").AddComponent<RecordingScreen>();
        view.Recyclable = false;
        view.GameObject.SetActive(false);
        view.Hide();
        w.Step();
        Assert.True(view.IsAlive);
        Assert.False(view.IsBeingDestroy);
        // OnExit still runs, but the hide behaviour is skipped for an object that is already
        // inactive. There is no "enter" because the view was never shown.
        Assert.Equal(new[] { "created", "exit" }, view.Steps);
    }

    [Fact]
    public void A_view_takes_its_object_name_and_a_popup_starts_hidden()
    {
        using var w = new TestWorld();
        var view = new GameObject("Panel").AddComponent<RecordingScreen>();
        Assert.Equal("Panel", view.Name);
        var popup = new GameObject("Popup").AddComponent<RecordingPopup>();
        Assert.False(popup.GameObject.ActiveSelf);
        popup.SortingOrder = 7; // no canvas: the value is only stored
        Assert.Equal(7, popup.SortingOrder);
    }

    [Fact]
    public void GetScreenParameter_returns_the_default_without_parameters_and_null_for_a_stored_null()
    {
        using var w = new TestWorld();
        var view = new GameObject("V").AddComponent<RecordingScreen>();
        Assert.Equal("d", view.GetScreenParameter("k", "d"));
        // The three values cover the three outcomes: a stored null is returned as null and not
        // replaced by the default, the long 4 converts to the int 4, and a plain object cannot be
        // converted, so the default 9 comes back.
        view.SetScreenParameters(new Dictionary<string, object?> { ["k"] = null, ["n"] = 4L, ["bad"] = new object() });
        Assert.Null(view.GetScreenParameter<string?>("k", "d"));
        Assert.Equal(4, view.GetScreenParameter("n", 0));
        Assert.Equal(9, view.GetScreenParameter("bad", 9));
    }
}
