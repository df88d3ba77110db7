using System.Numerics;
using Talvoro.Platform.Desktop;
using Talvoro.Platform.Ui;

namespace Talvoro.Desktop.Tests;

/// <summary>
/// Drawing a busy scene in the real window makes no garbage on the main thread once warmed up: cubes flashing
/// (new looks come and go), particles, a moving camera, shadows, and a HUD whose counter changes every frame.
/// Counted in bytes, never timed.
/// </summary>
public sealed class SteadyWindowTests
{
    /// <summary>Flashes and bursts a cube every few steps, moves the camera, counts on the HUD.</summary>
    private sealed class Show : Behaviour
    {
        public List<FeedbackPlayer> Players = new();
        public Text? Counter;
        public Transform? Eye;
        public int Steps => step;
        private int step;

        protected override void Update()
        {
            step++;
            if (step % 7 == 0) Players[step / 7 % Players.Count].Play();
            Counter?.SetParameter(0, step);
            if (Eye != null) Eye.Position = new Vector3(MathF.Sin(step * 0.01f) * 2f, 4f, -6f + step % 600 * 0.01f);
        }
    }

    [SkippableFact]
    public void A_busy_frame_allocates_nothing_on_the_main_thread_after_warm_up()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        var quality = Graphics.Quality;
        Graphics.Quality = GraphicsQuality.High;
        try
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 4, -6);
            cam.Transform.Rotation = MathUtil.Euler(25, 0, 0);
            cam.AddComponent<Camera>();
            var sun = new GameObject("Sun");
            sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
            sun.AddComponent<Light>();
            var show = new GameObject("show").AddComponent<Show>();
            show.Eye = cam.Transform;
            for (var z = 0; z < 40; z++)
                for (var x = -1; x <= 1; x++)
                {
                    var cube = new GameObject("cube");
                    cube.Transform.Position = new Vector3(x, 0, z);
                    cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.3f + 0.2f * x, 0.5f, 0.6f));
                    if (z % 3 != 0 || x != 0) continue;
                    var fx = cube.AddComponent<FeedbackPlayer>();
                    fx.Effects.Add(new FlashEffect { Duration = 0.4f, FlashColor = new Color(1f, 0.8f, 0.2f) });
                    fx.Effects.Add(new BurstEffect { Count = 8, Duration = 0.5f });
                    show.Players.Add(fx);
                }
            var canvas = UiBuilder.CreateCanvas("Hud");
            show.Counter = UiBuilder.CreateText(canvas.Transform, "Score", "Score {0}", 40, Color.White);
            UiBuilder.CreateImage(canvas.Transform, "Bar", new Color(0, 0, 0, 0.4f), 12).GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;

            using var host = new DesktopHost(w.Engine, new DesktopHostOptions { Width = 320, Height = 480, Audio = false, WindowInput = false, Uncapped = true });
            // Uncapped frames run as fast as the machine draws: warm-up and measure count steps, not frames, and the
            // steps run at eight times real time (several to a frame) so the test takes seconds.
            w.Engine.Speed = 8f;
            while (show.Steps < 900) Assert.True(host.RunFrame());
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var particles = 0;
            var shadowed = 0;
            while (show.Steps < 2700)
            {
                host.RunFrame();
                particles = Math.Max(particles, host.ParticlesDrawn);
                if (host.ShadowMapDrawn) shadowed++;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // The frames were the busy ones meant: pieces flying, the shadow map drawn.
            Assert.True(particles > 0 && shadowed > 0, $"particles {particles}, shadowed frames {shadowed}");
            Assert.Equal(0, allocated);
        }
        finally { Graphics.Quality = quality; }
    }
}
