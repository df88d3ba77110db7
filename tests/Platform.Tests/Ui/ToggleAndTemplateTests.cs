/*
 * Checks toggles, toggle groups and the copying of UI templates by clicking the built controls in
 * a scripted world. Each test places its controls, steps once so that they can be hit, and then
 * clicks their centres through UiTestKit. Values, events and active graphics are compared after
 * each click.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class ToggleAndTemplateTests
{
    [Fact]
    public void A_click_flips_a_toggle_and_shows_its_on_and_off_graphics()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var sw = UiBuilder.CreateSwitch(canvas.Transform, "Music", true, Color.Green, Color.Gray);
        sw.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        var seen = new List<bool>();
        sw.OnValueChanged += seen.Add;
        w.Step();
        Assert.True(sw.Graphic!.GameObject.ActiveSelf);
        Assert.False(sw.OffGraphic!.GameObject.ActiveSelf);

        UiTestKit.Click(w, UiTestKit.CenterOf(sw));
        Assert.False(sw.IsOn);
        Assert.False(sw.Graphic.GameObject.ActiveSelf);
        Assert.True(sw.OffGraphic.GameObject.ActiveSelf);
        UiTestKit.Click(w, UiTestKit.CenterOf(sw));
        // The event came once for each click, with the new value; the starting value of true was
        // not reported.
        Assert.Equal(new[] { false, true }, seen);

        // This changes the value but must add nothing to the list of seen events.
        sw.SetIsOnWithoutNotify(false);
        Assert.Equal(2, seen.Count);
        sw.Interactable = false;
        UiTestKit.Click(w, UiTestKit.CenterOf(sw));
        // The toggle was off before this click, so a click that got through would show as on.
        Assert.False(sw.IsOn);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var t = UiBuilder.CreateCheckbox(canvas.Transform, "T" + i, "Option " + i, i == 0, Color.White, Color.Black, Color.Black);
            // Rows 100 apart and 80 high do not overlap, so each click reaches one toggle.
            t.RectTransform.Place(new Vector2(0, 0), new Vector2(300, 80), new Vector2(0, i * 100), Vector2.Zero);
            t.Group = group;
            toggles.Add(t);
        }
        w.Step();
        UiTestKit.Click(w, UiTestKit.CenterOf(toggles[2]));
        // The group turned the first toggle off when the third went on.
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Clicking the one that is on does not leave the group empty.
        UiTestKit.Click(w, UiTestKit.CenterOf(toggles[2]));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        UiTestKit.Click(w, UiTestKit.CenterOf(toggles[2]));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_ui_template_copies_into_a_working_tree()
    {
        using var w = UiTestKit.World(1080, 1920);
        var template = UiBuilder.CreateCanvas("Popup", sortingOrder: 5, template: true);
        var list = UiBuilder.CreateScrollList(template.Transform, "List", out var content);
        var button = UiBuilder.CreateButton(content.Transform, "Ok", "OK", Color.White, Color.Black);
        button.RectTransform.SizeDelta = new Vector2(0, 120);
        // A template's canvas is no layer, so the copy made below is the only one counted later.
        Assert.Empty(Canvas.Layers());

        var copy = GameObject.Instantiate(template.GameObject);
        var copyButton = copy.GetComponentInChildren<Button>()!;
        var copyList = copy.GetComponentInChildren<ScrollRect>()!;
        Assert.NotSame(button, copyButton);
        // References inside the tree must point into the copy. If Content or TargetGraphic still
        // named the template's objects, the copy would scroll or tint the wrong tree.
        Assert.Same(copy.Transform.Find("List")!.Find("Content")!.GameObject.GetComponent<RectTransform>(), copyList.Content);
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.TargetGraphic);
        var clicks = 0;
        copyButton.OnClick += () => clicks++;
        w.Step();
        Assert.Single(Canvas.Layers());
        UiTestKit.Click(w, UiTestKit.CenterOf(copyButton));
        Assert.Equal(1, clicks);
        // Thirty frames leave time for any scaling from the click to end, so the button must be
        // back at full size.
        w.Step(30);
        Assert.Equal(1f, copyButton.Transform.LocalScale.X, 3);
    }
}
