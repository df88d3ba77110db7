/*
 * Builds a world with a chosen screen size and plays mouse gestures into it. Each press, move and
 * release is followed by a step, so the UI sees it in a frame of its own.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

/// <summary>Small helpers for driving UI through the real loop with the scripted mouse.</summary>
internal static class UiTestKit
{
    public static TestWorld World(int width = 540, int height = 960)
    {
        var w = new TestWorld();
        // The size is set before the first step, so no frame runs with another one.
        w.Input.ScreenWidth = width;
        w.Input.ScreenHeight = height;
        w.Step();
        return w;
    }

    public static void Click(TestWorld w, Vector2 at)
    {
        w.Input.MouseMove(at);
        w.Step();
        w.Input.MouseDown(at);
        w.Step();
        w.Input.MouseUp(at);
        w.Step();
    }

    public static void Drag(TestWorld w, Vector2 from, Vector2 to, int steps = 10)
    {
        w.Input.MouseDown(from);
        w.Step();
        for (var i = 1; i <= steps; i++)
        {
            // The cast keeps the fraction: step 3 of 10 gives 0.3, where whole-number division
            // would give 0.
            w.Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            w.Step();
        }
        w.Input.MouseUp(to);
        w.Step();
    }

    public static Vector2 CenterOf(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
}
