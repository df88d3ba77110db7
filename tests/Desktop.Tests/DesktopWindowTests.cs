/*
 * Runs DesktopHost with a real window and checks what comes out: pixels of a saved screenshot,
 * draw and frame counts, sound device, quit handling, and the pace of steps and loading. Each test
 * skips itself without a display, makes a TestWorld, builds objects in it and then drives the
 * host, either with Run or with Open, RunFrame and Close. The engine's settings, log and
 * application host are static, so the tests rely on running one after the other and restore what
 * they change.
 */
using System.Numerics;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>A real window under the display (Xvfb in CI). One window at a time: these run one after the other.</summary>
public sealed class DesktopWindowTests
{
    private static readonly Color Sky = new(0.2f, 0.2f, 0.25f);

    /// <summary>
    /// Counts the quit notices, so a notice sent twice shows up as well as one that is missing.
    /// </summary>
    private sealed class QuitProbe : Behaviour
    {
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    private sealed class CornerLayer : IDesktopLayer
    {
        public int Draws;
        public void Draw(DesktopHost host)
        {
            Draws++;
            // Pure green at a fixed place lets the screenshot test compare one pixel exactly, with
            // no lighting involved.
            Raylib_cs.Raylib.DrawRectangle(0, 0, 40, 40, new Raylib_cs.Color(0, 255, 0, 255));
        }
    }

    private sealed class BrokenLayer : IDesktopLayer
    {
        public int Draws;
        /// <summary>
        /// The count goes up before the throw, so it shows whether the host calls the layer again
        /// on later frames.
        /// </summary>
        public void Draw(DesktopHost host) { Draws++; throw new InvalidOperationException("broken on purpose"); }
    }

    /// <summary>
    /// Zero frames means no limit: the caller then drives the window itself and decides when it
    /// ends. Sound is off unless a test turns it on.
    /// </summary>
    private static DesktopHostOptions Small(string? screenshot = null, int frames = 0) =>
        new() { Width = 320, Height = 480, Audio = false, WindowInput = false, ScreenshotPath = screenshot, Frames = frames };

    /// <summary>
    /// Places two lit cubes and an unlit sign before a camera at z = -6, which looks along +z and
    /// so should show +x on the right. The three materials differ, and the screenshot test counts
    /// one draw call for each.
    /// </summary>
    private static void BuildScene()
    {
        RenderSettings.Fog = false;
        RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -6);
        cam.AddComponent<Camera>().BackgroundColor = Sky;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(45, 0, 0);
        sun.AddComponent<Light>();
        AddCube("Right", new Vector3(2, 0, 0), new Color(0.9f, 0.1f, 0.1f));
        AddCube("Left", new Vector3(-2, 0, 0), new Color(0.1f, 0.1f, 0.9f));

        // A 2x2 texture (row 0 at the bottom): white below, blue top left, green top right.
        var texture = new Texture2D(2, 2) { Smooth = false };
        // The whole texture is white first, then only the upper row is overwritten. An upside-down
        // or mirrored picture therefore changes the sampled pixels.
        texture.Fill(Color.White);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, Color.Green);
        texture.Apply();
        var quad = new GameObject("Sign");
        quad.Transform.Position = new Vector3(0, 1.5f, 0);
        var r = quad.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Quad;
        // Unlit, and with smoothing off in the texture, so the screen shows the texel colours
        // exactly and the test can compare for equality.
        r.SharedMaterial = new Material(Color.White) { MainTexture = texture, Unlit = true };
    }

    private static void AddCube(string name, Vector3 position, Color color)
    {
        var cube = new GameObject(name);
        cube.Transform.Position = position;
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(color);
    }

    /// <summary>
    /// Lighting changes a cube's brightness, so the test looks at the balance of channels instead
    /// of an exact colour. The sky, about (51, 51, 64), is too dark to count as either.
    /// </summary>
    private static bool Reddish((byte r, byte g, byte b) p) => p.r > 120 && p.r > p.g * 2 && p.r > p.b * 2;
    private static bool Bluish((byte r, byte g, byte b) p) => p.b > 120 && p.b > p.r * 2 && p.b > p.g * 2;

    [SkippableFact]
    public void ScreenshotShowsTheSceneWithPlusXOnTheRight()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "shots", "scene.png");
        BuildScene();
        var layer = new CornerLayer();
        int code;
        // The host is disposed before the picture is read, so the checks below see a finished file
        // and a closed window.
        using (var host = new DesktopHost(w.Engine, Small(path, frames: 5)))
        {
            host.AddLayer(layer);
            code = host.Run();
            Assert.Equal(5, host.FrameCount);
            Assert.Equal(3, host.SceneDrawCalls); // one instanced call per look
        }

        Assert.Equal(0, code);
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var (width, height, pixels) = WindowFixture.ReadPng(path);
        Assert.Equal((320, 480), (width, height));
        Assert.True(pixels.Distinct().Count() >= 4, "the picture is nearly blank");

        // Counting each colour on both halves catches a mirrored view: it would still have enough
        // red and blue, but on the wrong sides.
        int redRight = 0, redLeft = 0, blueLeft = 0, blueRight = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                if (Reddish(p)) { if (x >= width / 2) redRight++; else redLeft++; }
                if (Bluish(p)) { if (x < width / 2) blueLeft++; else blueRight++; }
            }
        Assert.True(redRight > 500 && redLeft == 0, $"the +x cube should be on the right: right={redRight} left={redLeft}");
        Assert.True(blueLeft > 500 && blueRight == 0, $"the -x cube should be on the left: left={blueLeft} right={blueRight}");

        // The layer draws over the 3D view in screen pixels from the top left.
        Assert.Equal(5, layer.Draws);
        // Row 10, column 10 lies well inside the 40 by 40 square of the layer.
        Assert.Equal(((byte)0, (byte)255, (byte)0), pixels[10 * width + 10]);
        // Textures read the right way round: the sign spans rows 101..171 and columns 125..195.
        Assert.Equal(((byte)0, (byte)0, (byte)255), pixels[115 * width + 140]);
        // Row 115 is above the sign's middle row 136, and column 180 is right of its middle column
        // 160, so this is the green texel.
        Assert.Equal(((byte)0, (byte)255, (byte)0), pixels[115 * width + 180]);
        // Row 160 is in the lower half, where both texels are white, so it does not matter that
        // column 160 is the seam between them.
        Assert.Equal(((byte)255, (byte)255, (byte)255), pixels[160 * width + 160]);
        // The sky is the camera's background colour.
        var sky = pixels[(height / 2) * width + width / 2];
        // The centre pixel lies between the cubes and below the sign. The background's 0.2 and
        // 0.25 become about 51 and 64, and the ranges leave a little room around them.
        Assert.InRange(sky.r, 45, 58);
        Assert.InRange(sky.b, 58, 70);
    }

    // Menus alone need none of the world's drawing; a world that comes after them is drawn all the same.
    [SkippableFact]
    public void A_world_built_after_frames_of_menus_alone_is_drawn()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "shots", "later.png");
        // Only a camera exists at first, with no mesh to draw, so the scene draw count must be 0
        // while the layer alone is drawn.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -6);
        cam.AddComponent<Camera>().BackgroundColor = Sky;
        using (var host = new DesktopHost(w.Engine, Small(path, frames: 6)))
        {
            host.AddLayer(new CornerLayer());
            host.Open();
            for (var i = 0; i < 3; i++) Assert.True(host.RunFrame());
            Assert.Equal(0, host.SceneDrawCalls);
            RenderSettings.Fog = false;
            RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
            new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.Euler(45, 0, 0);
            AddCube("Right", new Vector3(2, 0, 0), new Color(0.9f, 0.1f, 0.1f));
            // Three of the six frames are used up by now. The loop runs the rest until RunFrame
            // returns false, which leaves the screenshot of a late frame with the cube in it.
            while (host.RunFrame()) { }
            Assert.Equal(1, host.SceneDrawCalls);
        }
        var (width, height, pixels) = WindowFixture.ReadPng(path);
        var red = 0;
        for (var y = 0; y < height; y++)
            for (var x = width / 2; x < width; x++)
                if (Reddish(pixels[y * width + x])) red++;
        Assert.True(red > 500, "the cube added after the menus' frames was not drawn: " + red + " red pixels");
    }

    // The sound card opens on a worker after the first frame; a window closed at once still closes it, after it opened.
    [SkippableFact]
    public void The_sound_device_opens_after_the_first_frame_and_a_window_closed_meanwhile_closes_it()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        BuildScene();
        var noDevice = 0;
        // The message may come from the worker that opens the device, hence the interlocked count
        // here and the volatile read in the loop.
        void Hear(LogMessage m) { if (m.Text.Contains("no audio device", StringComparison.Ordinal)) Interlocked.Increment(ref noDevice); }
        Log.MessageLogged += Hear;
        try
        {
            for (var round = 0; round < 2; round++)
            {
                Volatile.Write(ref noDevice, 0);
                using var host = new DesktopHost(w.Engine, Small() with { Audio = true });
                host.Open();
                // Opening the window alone must not bring up the sound card; the device is still
                // another kind at this point.
                Assert.IsNotType<RaylibAudioDevice>(SoundManager.Device);
                Assert.True(host.RunFrame());
                // The first round closes while the device may still be opening; the second waits until it is settled.
                if (round == 1)
                {
                    var settled = false;
                    // Either outcome settles the wait, so the test also passes on a machine
                    // without a sound card. The bound turns an opening that never ends into a
                    // failure instead of a hang.
                    for (var i = 0; i < 1800 && !settled; i++)
                    {
                        host.RunFrame();
                        settled = SoundManager.Device is RaylibAudioDevice || Volatile.Read(ref noDevice) > 0;
                    }
                    Assert.True(settled, "the sound device neither opened nor was found missing");
                }
                host.Close();
                // Holds for both rounds: after Close the sound device must not be in place, even
                // when its opening had not finished before.
                Assert.IsNotType<RaylibAudioDevice>(SoundManager.Device);
            }
        }
        finally { Log.MessageLogged -= Hear; }
    }

    [SkippableFact]
    public void QuittingTheAppSendsTheQuitNoticeAndSavesPreferences()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        BuildScene();
        var probe = new GameObject("Probe").AddComponent<QuitProbe>();
        var broken = new BrokenLayer();
        using (var host = new DesktopHost(w.Engine, Small()))
        {
            host.AddLayer(broken);
            host.Open();
            Assert.IsType<DesktopAppHost>(Application.Host);
            for (var i = 0; i < 3; i++) Assert.True(host.RunFrame());
            // Set just before quitting and never saved by the test, so finding it in the file
            // afterwards shows that shutting down wrote it.
            Preferences.SetInt("desktop_test", 7);
            Application.Quit();
            // Quit only asks for the end; the next RunFrame answers false. That call draws no
            // layer, which is why the broken one is counted three times and not four.
            Assert.False(host.RunFrame());
            host.Close();
            Assert.False(host.IsOpen);
        }

        // A layer that throws is reported and does not stop the frames.
        Assert.Equal(3, broken.Draws);
        // Close is called by hand and the using block disposes the host again, yet the notice must
        // arrive once.
        Assert.Equal(1, probe.Quits);
        Assert.True(w.Engine.IsQuitting);
        Assert.IsType<HeadlessHost>(Application.Host);
        Assert.Contains("desktop_test", File.ReadAllText(Path.Combine(w.DataDir, Preferences.FileName)));
    }

    [SkippableFact]
    public void WindowRunsFixedStepsForTheRealTime()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        BuildScene();
        // The target rate is static, so the finally block sets it back to -1 for the tests that
        // follow.
        Application.TargetFrameRate = 30;
        try
        {
            using var host = new DesktopHost(w.Engine, Small(frames: 10));
            host.Run();
            Assert.Equal(10, host.FrameCount);
            // Ten window frames at 30 fps hold about twenty steps of 1/60 s; a slow machine runs more per frame.
            Assert.InRange(Time.FrameCount, 16, 60);
            // A step has a fixed length whatever the real frame time was, so game time is the step
            // count over 60: 20 steps make a third of a second.
            Assert.Equal(1f / 60f, Time.DeltaTime);
            Assert.Equal(Time.FrameCount / 60.0, Time.GameTimeAsDouble, 4);
        }
        finally { Application.TargetFrameRate = -1; }
    }

    [SkippableFact]
    public void A_loading_queue_starts_its_next_task_without_waiting_for_a_frame_and_a_waiting_one_lets_the_window_sleep_to_its_rate()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        BuildScene();
        var queue = Talvoro.Utilities.LoadingQueue.Create(new GameObject("loader"));
        // The third argument decides how a task ends: with true it counts as done once its action
        // has run, with false it stays current until SetItemComplete is called.
        for (var i = 0; i < 40; i++) queue.AddItem(() => { }, 1, true, "task" + i);
        var done = false;
        queue.OnLoadingComplete += () => done = true;
        using var host = new DesktopHost(w.Engine, Small());
        host.Open();
        queue.Start();
        var unshown = 0;
        for (var i = 0; i < 2000 && !done; i++)
        {
            var frames = host.FrameCount;
            Assert.True(host.RunFrame());
            // A turn that leaves FrameCount unchanged ran the engine without showing a frame,
            // which is what lets loading go faster than the display.
            if (host.FrameCount == frames) unshown++;
        }
        Assert.True(done);
        // Forty tasks take forty-one steps; at least one of them ran between shown frames.
        Assert.True(unshown > 0, "every step of the loading waited for a shown frame");
        Assert.False(w.Engine.PromptSteps);

        // A task that waits on an answer asks for no step: every turn of the loop is a shown frame, held to the rate.
        var waiting = Talvoro.Utilities.LoadingQueue.Create(new GameObject("waiting"));
        waiting.AddItem(() => { }, 1, false, "answer");
        waiting.Start();
        // The start asks for the step that loads the task; once it is loaded, nothing asks for another.
        for (var i = 0; i < 100 && (w.Engine.StepRequested || waiting.GetCurrentItem() == null); i++) host.RunFrame();
        Assert.Equal("answer", waiting.GetCurrentItem());
        var before = host.FrameCount;
        for (var i = 0; i < 5; i++) Assert.True(host.RunFrame());
        // Five turns and five shown frames: none was skipped while the task waits.
        Assert.Equal(before + 5, host.FrameCount);
        // Still true while the queue runs, although no step is requested; it must drop only after
        // the queue has finished.
        Assert.True(w.Engine.PromptSteps);
        waiting.SetItemComplete();
        while (waiting.IsRunning()) host.RunFrame();
        Assert.False(w.Engine.PromptSteps);
    }
}
