/*
 * Covers the visual effect components: scrolling textures, tooltips, the scale tween, rotation,
 * wave and height fog. Each test builds bare game objects inside a TestWorld, attaches the
 * component under test, moves the world on by frames (Step) or by seconds (Simulate), then reads
 * back the transform, alpha or material values. Time.TimeScale, Tooltip.Current and RenderSettings
 * are static state reached from these tests, so what one object does there is visible to the
 * others in the same world.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

public class EffectsTests
{
    [Fact]
    public void The_menus_pattern_scrolls_on_the_game_clock_and_the_bug_forms_backdrop_on_the_real_one()
    {
        using var w = new TestWorld();
        // Both scrollers go through the same setup, so the type is the one difference between them
        // and any difference in movement comes from the clock it reads.
        RawImage Scrolling<T>() where T : Talvoro.BugReport.Scroller, new()
        {
            var go = new GameObject(typeof(T).Name);
            var image = go.AddComponent<RawImage>();
            go.AddComponent<T>().Speed = new Vector2(1f, 0.5f);
            return image;
        }
        var pattern = Scrolling<ScrollRawImage>();
        var backdrop = Scrolling<Talvoro.BugReport.Scroller>();
        // The offsets are sampled after two frames rather than assumed to be zero; the later
        // checks compare against these samples.
        w.Step(2);
        var (p0, b0) = (pattern.UvRect.X, backdrop.UvRect.X);
        Time.TimeScale = 0f;
        w.Step(30);
        Assert.Equal(p0, pattern.UvRect.X);
        // Thirty steps add up to half a second, so a speed of 1 moves the offset by 0.5. With the
        // time scale at 0 the backdrop covers that distance while the pattern stays exactly where
        // it was.
        Assert.Equal(b0 + 0.5f, backdrop.UvRect.X, 3);
        Time.TimeScale = 1f;
        w.Step(30);
        Assert.Equal(p0 + 0.5f, pattern.UvRect.X, 3);
    }

    [Fact]
    public void A_tooltip_pops_up_on_its_button_closes_after_its_time_and_only_one_is_open()
    {
        using var w = new TestWorld();
        Tooltip Make(string name)
        {
            var button = new GameObject(name + "Button").AddComponent<Button>();
            var go = new GameObject(name);
            // The object is inactive while the component is added, so target is already set when
            // the tooltip first becomes active.
            go.SetActive(false);
            var t = go.AddComponent<Tooltip>();
            t.target = button;
            go.SetActive(true);
            return t;
        }
        var a = Make("a");
        var b = Make("b");
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
        a.target!.Click();
        Assert.Same(a, Tooltip.Current);
        w.Engine.Simulate(0.4f);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        Assert.Equal(1f, CanvasGroup.AlphaOf(a.GameObject));
        // Hidden ones draw nothing at all (a bubble scaled to zero still left a hairline).
        Assert.Equal(0f, CanvasGroup.AlphaOf(b.GameObject));
        // No time is simulated between this click and the checks on the first tooltip: opening
        // another one has to hide it at once, not through a closing animation.
        b.target!.Click();
        Assert.False(a.visible);
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
        Assert.Same(b, Tooltip.Current);
        // Long enough for the tooltip to open, run out its time and shrink back, after which
        // Current must be cleared too.
        w.Engine.Simulate(3.3f);
        Assert.False(b.visible);
        Assert.Equal(0f, b.Transform.LocalScale.X, 3);
        Assert.Null(Tooltip.Current);
    }

    [Fact]
    public void Scale_eases_to_its_target_raises_its_event_and_removes_itself()
    {
        using var w = new TestWorld();
        var go = new GameObject("s");
        var s = Scale.ScaleTo(go, new Vector3(2, 2, 2), 0.5f, EasingType.OutBack)!;
        var done = 0;
        s.OnScaleComplete += () => done++;
        // 0.3 s of a 0.5 s tween is 60 % of the way; from scale 1 to 2 even a linear ease would be
        // at 1.6, so 1.5 is a floor that a started tween clears.
        w.Engine.Simulate(0.3f);
        Assert.True(go.Transform.LocalScale.X > 1.5f);
        w.Engine.Simulate(0.4f);
        // 0.7 s in all is past the end. The comparison has no tolerance, so the tween must land on
        // the target itself, and its event must have been raised once, not again on the frames
        // after.
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(1, done);
        Assert.Null(go.GetComponent<Scale>());
    }

    [Fact]
    public void Rotation_wave_and_fog_move_things_as_told()
    {
        using var w = new TestWorld();
        var r = new GameObject("r").AddComponent<Rotation>();
        r.values = new Vector3(0, 90, 0);
        var wave = new GameObject("w").AddComponent<Wave>();
        wave.amplitude = 10;
        w.Engine.Simulate(1f);
        Assert.Equal(90f, r.Transform.EulerAngles.Y, 0);
        Assert.InRange(wave.Transform.LocalPosition.Y, 7f, 10f); // sin(~1 rad) × 10
        // Stopping puts the object back at its rest position immediately, without waiting for a
        // frame.
        wave.Stop();
        Assert.Equal(Vector3.Zero, wave.Transform.LocalPosition);

        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var mesh = new GameObject("mesh").AddComponent<MeshRenderer>();
        // The material gets its fog values before the controller is added, because the controller
        // is expected to pick up its starting colour and animation flag from them.
        mesh.SharedMaterial = new Material(Color.White, "HeightFog");
        mesh.SharedMaterial.SetColor("_FogColor", Color.Red);
        mesh.SharedMaterial.SetFloat("_FogMax", 2f);
        mesh.SharedMaterial.SetFloat("_ANIMATION", 1f);
        var fog = mesh.GameObject.AddComponent<ObjectFogController>();
        w.Step(2);
        Assert.Equal(Color.Red, fog.fogColor);
        Assert.True(fog.useFogAnimation);
        Assert.Equal(1f, mesh.PropertyBlock!.Floats["_ANIMATION"]);
        // The global controller overrides what the mesh took from its own material: red becomes
        // blue in the property block, and the camera background and render settings follow.
        var global = new GameObject("global").AddComponent<GlobalObjectFogController>();
        global.fogColor = Color.Blue;
        global.fogMaximalHeight = -2f;
        w.Step(2);
        Assert.Equal(Color.Blue, mesh.PropertyBlock!.Colors["_FogColor"]);
        Assert.Equal(Color.Blue, cam.BackgroundColor);
        Assert.True(RenderSettings.HeightFog);
        Assert.Equal(-2f, RenderSettings.HeightFogTop);
        // Disabling the controller must clear its per-renderer floats right away; no step runs
        // before the check.
        fog.Enabled = false;
        Assert.Empty(mesh.PropertyBlock!.Floats);
    }
}
