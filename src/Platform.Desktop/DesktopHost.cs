using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// The desktop window around an <see cref="Engine"/>: one <see cref="Engine.Frame"/> per window frame with the real
/// frame time (the engine runs its fixed simulation steps, <c>Simulation:StepsPerSecond</c>, 60 unless set), the 3D
/// view drawn in the engine's render slot between the last two steps, then the overlay layers (<see cref="IDesktopLayer"/>).
/// Closing the window sends the quit notice and saves the preferences.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly List<IDesktopLayer> layers = new();
    private readonly HashSet<IDesktopLayer> failedLayers = new(ReferenceEqualityComparer.Instance);
    private readonly SceneRenderer scene = new();
    private readonly Stopwatch clock = new();
    private RaylibAudioDevice? audio;
    private MixingAudioDevice? audioOut;
    private WavWriter? wav;
    private volatile bool audioOpened;
    private bool audioWanted;
    private Task<RaylibAudioDevice?>? audioOpening;
    private bool closeRequested;
    private bool frameDrawn;
    private bool focused;
    private bool seenFocus;
    private bool minimized;
    private double lastFrameTime;
    private double lastShownAt;
    private int targetFps = 60;
    private bool showAtOnce;
    private bool wasPrompt;
    private string? pendingScreenshot;
    private readonly RaylibScreenCapture capture = new();
    private string? scratch;
    private readonly List<PosixSignalRegistration> signals = new();

    public DesktopHost(Engine engine, DesktopHostOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new DesktopHostOptions();
    }

    public Engine Engine { get; }
    public DesktopHostOptions Options { get; }
    public bool IsOpen { get; private set; }
    /// <summary>Window frames shown so far (steps run between shown frames do not count).</summary>
    public int FrameCount { get; private set; }
    /// <summary>Simulation steps the last window frame ran.</summary>
    public int LastSteps { get; private set; }
    public int Width => IsOpen ? Raylib.GetScreenWidth() : Options.Width;
    public int Height => IsOpen ? Raylib.GetScreenHeight() : Options.Height;
    /// <summary>Instanced draw calls of the last 3D pass.</summary>
    public int SceneDrawCalls => scene.DrawCalls;
    /// <summary>Whether the last frame was shadowed by the main light's map, drawn anew or kept (never in the low quality).</summary>
    public bool ShadowMapDrawn => scene.ShadowMapDrawn;
    /// <summary>Times the shadow map was drawn since the window opened: it is kept while what it holds stands still.</summary>
    public int ShadowMapRenders => scene.ShadowMapRenders;
    /// <summary>Moving casters shadowed by their volumes in the last frame.</summary>
    public int ShadowVolumesDrawn => scene.ShadowVolumesDrawn;
    /// <summary>Blob shadows and particles drawn in the last frame.</summary>
    public int BlobShadowsDrawn => scene.BlobShadowsDrawn;
    public int ParticlesDrawn => scene.ParticlesDrawn;
    /// <summary>Where the last screenshot went, or null when none was written or it failed.</summary>
    public string? LastScreenshot { get; private set; }
    public IReadOnlyList<IDesktopLayer> Layers => layers;

    /// <summary>Adds a layer drawn over the 3D view; layers are drawn in the order they were added.</summary>
    public void AddLayer(IDesktopLayer layer) { if (!layers.Contains(layer)) layers.Add(layer); }
    public bool RemoveLayer(IDesktopLayer layer) => layers.Remove(layer);

    /// <summary>
    /// Sets the persistent data folder (the argument, else the "DataDir" setting, else the default, with the data of
    /// the former default moved into it) and logs into it.
    /// </summary>
    public static void UseDataFolder(string? dir)
    {
        var chosen = !string.IsNullOrWhiteSpace(dir) ? dir : DataFolderOptions.Current.DataDir is { Length: > 0 } setting ? setting : null;
        var moved = chosen == null ? DataFolderMove.ToDefault() : new DataFolderMove(chosen, LogLevel.Info, null);
        DataFolder.Use(moved.Folder);
        Log.SetLogFile(DataFolder.Combine("logs", "quorrin.log"));
        moved.Log();
    }

    /// <summary>What the game says, and exits with, when there is no display to open a window on.</summary>
    public const string NoDisplayMessage = "no display: run the game on a desktop, or under xvfb-run (see README)";

    /// <summary>What the game says, and exits with 1, when a display is there but the window library cannot open a window on it.</summary>
    public static string NoWindowMessage(string cause) =>
        "no window: " + cause + " (the game needs a desktop with OpenGL 3.3, or xvfb-run; see README)";

    /// <summary>
    /// Whether a window can be tried: on Linux and the BSDs a display server is named by DISPLAY or WAYLAND_DISPLAY,
    /// and without either the window library crashes the process instead of failing. Null when a window can be tried,
    /// else <see cref="NoDisplayMessage"/>.
    /// </summary>
    public static string? NoDisplayReason(Func<string, string?> environment, bool needsDisplayServer)
    {
        if (!needsDisplayServer) return null;
        return string.IsNullOrWhiteSpace(environment("DISPLAY")) && string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : null;
    }

    /// <summary><see cref="NoDisplayReason(Func{string, string?}, bool)"/> for this process.</summary>
    public static string? NoDisplayReason()
    {
        if (NoDisplayReason(Environment.GetEnvironmentVariable, !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) is { } reason) return reason;
        // An X display that is named but does not answer (a stopped Xvfb, a closed session) is no display either.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !string.IsNullOrWhiteSpace(display) && X11Probe.Answers(display) == false)
            return NoDisplayMessage;
        return null;
    }

    /// <summary>Opens the window; throws when no window can be made (no display), or ends the process with 1 when the window library fails.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (NoDisplayReason() is { } noDisplay) throw new InvalidOperationException(noDisplay);
        NativeChatter.RouteRaylib();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Raylib answers F12 itself with a "screenshotNNN.png" in the directory it starts in; that directory is made a
        // scratch one so those copies land there (and are deleted) while the app's own F12 picture goes to the data folder.
        var workingDirectory = Environment.CurrentDirectory;
        scratch = Path.Combine(Path.GetTempPath(), "quorrin-window-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(scratch);
            Environment.CurrentDirectory = scratch;
            NativeChatter.OpenWindow(() => Raylib.InitWindow(Options.Width, Options.Height, Options.Title));
            StartTimeline.Mark("init_window");
        }
        finally
        {
            Environment.CurrentDirectory = workingDirectory;
            // The window holds its own connection to the display now (or never will).
            X11Probe.Release();
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoWindowMessage("the window library gave none"));
        IsOpen = true;
        // Escape is the app's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(0);
        ApplyFrameRate(Application.TargetFrameRate);
        Engine.RealClock ??= TimeProvider.System;
        Engine.FixedStep = 1f / StepsPerSecond();
        Application.Host = new DesktopAppHost(this);
        ScreenCapture.Device = capture;
        if (Options.WindowInput) Engine.Input = new RaylibInput();
        if (Options.AudioOut != null) OpenAudioOut(Options.AudioOut);
        // The sound card is opened on a worker once the first frame is shown: nothing plays before it.
        else audioWanted = Options.Audio;
        Engine.Render = DrawFrame;
        // Ctrl+C or a polite kill ends the loop like the close button, so the quit notice and the save still happen.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals.Add(PosixSignalRegistration.Create(signal, context => { context.Cancel = true; RequestClose(); }));
        focused = Raylib.IsWindowFocused();
        seenFocus = focused;
        clock.Restart();
        lastFrameTime = 0;
        lastShownAt = 0;
        Log.Info("DesktopHost - Open() {0}x{1} audio={2}", Options.Width, Options.Height, Options.AudioOut != null ? "file" : audioWanted ? "opening" : "off");
    }

    /// <summary>
    /// One window frame, held back to the frame rate; or, while the engine wants prompt steps (a loading screen), a
    /// step asked for before the next frame is due, run at once and not shown. False once the window is closing
    /// (closed by the user, by the app or after the frame count).
    /// </summary>
    public bool RunFrame()
    {
        if (!IsOpen) Open();
        if (closeRequested || Raylib.WindowShouldClose()) return false;
        if (Options.Frames > 0 && FrameCount >= Options.Frames) return false;

        WatchFocus();
        if (Options.ScreenshotPath != null && FrameCount == Options.Frames - 1) RequestScreenshot(Options.ScreenshotPath);

        var show = WaitForFrame();
        var now = clock.Elapsed.TotalSeconds;
        var dt = FrameCount == 0 ? 1f / targetFps : (float)(now - lastFrameTime);
        lastFrameTime = now;
        if (!show)
        {
            LastSteps = Engine.Frame(dt, draw: false, atLeastOneStep: true);
            // Shown frames read the window's events as they end; a step between them must too, or input would wait.
            Raylib.PollInputEvents();
            audio?.Update();
            audioOut?.Update();
            return !closeRequested;
        }
        lastShownAt = now;

        frameDrawn = false;
        LastSteps = Engine.Frame(dt);
        if (StartTimeline.IsOn && FrameCount < 16) StartTimeline.Mark("frame" + FrameCount);
        // A frame the engine did not draw (its render slot was replaced) still has to reach the window, or it stops answering.
        if (!frameDrawn)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        audio?.Update();
        audioOut?.Update();
        if (audioWanted && FrameCount == 0)
        {
            audioWanted = false;
            audioOpening = Task.Run(OpenAudioDevice);
        }
        if (audioOpening is { IsCompleted: true }) UseAudioDevice();
        // F12 shows in the next frame's picture.
        if (Input.GetKeyDownUncaptured(Key.F12)) RequestScreenshot(DataFolder.Combine("screenshots", DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
        // While loading, the next frame is due a whole frame after this one was shown, not after it began: the time
        // this one took drawing goes to the loading's steps, not to a frame shown soon after.
        if (Engine.PromptSteps) lastShownAt = clock.Elapsed.TotalSeconds;
        FrameCount++;
        return !closeRequested;
    }

    /// <summary>Runs frames until the window closes, then closes it. Returns the process exit code.</summary>
    public int Run()
    {
        Open();
        while (RunFrame()) { }
        var ok = Options.ScreenshotPath == null || LastScreenshot != null;
        Close();
        return ok ? 0 : 1;
    }

    /// <summary>The next frame is shown as soon as it is drawn, not held back to the frame rate.</summary>
    public void ShowNextFrameAtOnce() => showAtOnce = true;

    /// <summary>
    /// Waits for the next frame to be due, or, while the engine wants prompt steps, until a step is asked for,
    /// whichever comes first: false for such a step. Sleeps rather than spins, so the threads doing the
    /// loading keep the processor.
    /// </summary>
    private bool WaitForFrame()
    {
        var prompt = Engine.PromptSteps;
        // The loading is over: what it opened is shown at once.
        if (wasPrompt && !prompt) showAtOnce = true;
        wasPrompt = prompt;
        if (FrameCount == 0 || showAtOnce || Options.Uncapped) { showAtOnce = false; return true; }
        var dueAt = lastShownAt + 1.0 / targetFps;
        var wait = dueAt - clock.Elapsed.TotalSeconds;
        if (wait <= 0) return true;
        if (prompt && Engine.WaitForStepRequest(TimeSpan.FromSeconds(wait))) return clock.Elapsed.TotalSeconds >= dueAt;
        wait = dueAt - clock.Elapsed.TotalSeconds;
        if (wait > 0) Raylib.WaitTime(wait);
        return true;
    }

    /// <summary>The next drawn frame is written to <paramref name="path"/> as a PNG.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>Ends the loop after this frame (the app asked to quit).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Sends the quit notice, saves the preferences and closes the window.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        if (!Engine.IsQuitting) Engine.Quit();
        Preferences.Save();
        if (Engine.Render == DrawFrame) Engine.Render = null;
        foreach (var layer in layers)
        {
            if (layer is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Error("DesktopHost - Close() layer " + layer.GetType().Name + " failed to dispose: " + e.Message, e); }
        }
        scene.Dispose();
        // A device still opening is waited for, so it is closed like one that opened.
        if (audioOpening != null)
        {
            try { audioOpening.Wait(); } catch (AggregateException) { }
            UseAudioDevice();
        }
        if (audio != null)
        {
            if (SoundManager.Device == audio) SoundManager.Device = new SilentAudioDevice();
            audio.Dispose();
            audio = null;
        }
        if (audioOpened) { Raylib.CloseAudioDevice(); audioOpened = false; }
        CloseAudioOut();
        if (Application.Host is DesktopAppHost) Application.Host = new HeadlessHost();
        if (ScreenCapture.Device == capture) ScreenCapture.Device = new HeadlessScreenCapture();
        capture.Cancel();
        foreach (var r in signals) r.Dispose();
        signals.Clear();
        Raylib.CloseWindow();
        IsOpen = false;
        try { if (scratch != null && Directory.Exists(scratch)) Directory.Delete(scratch, true); }
        catch (IOException e) { Log.Warning("DesktopHost - Close() could not remove " + scratch + ": " + e.Message); }
        Log.Info("DesktopHost - Close() after {0} frames", FrameCount);
    }

    public void Dispose() => Close();

    // The host holds frames back itself (the window library's own cap would make a loading screen's steps wait too).
    internal void ApplyFrameRate(int fps) => targetFps = fps > 0 ? fps : 60;

    /// <summary>The simulation rate: the setting when it is an accepted rate, else the default.</summary>
    public static int StepsPerSecond()
    {
        var hz = SimulationOptions.Current.StepsPerSecond;
        if (SimulationRate.IsAccepted(hz)) return hz;
        Log.Warning("DesktopHost - {0}: {1}; using {2}", SimulationOptions.StepsPerSecondSetting, SimulationRate.Refusal(hz), SimulationRate.Default);
        return SimulationRate.Default;
    }

    // On a worker: the sound system's start (a sound server to reach, devices to probe) keeps the window waiting otherwise.
    private RaylibAudioDevice? OpenAudioDevice()
    {
        var quiet = NativeChatter.SilenceAlsa();
        Raylib.InitAudioDevice();
        audioOpened = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("DesktopHost - Open() no audio device: sounds are silent");
            audioOpened = false;
            return null;
        }
        if (quiet) NativeChatter.RestoreAlsa();
        return new RaylibAudioDevice();
    }

    private void UseAudioDevice()
    {
        var opening = audioOpening;
        audioOpening = null;
        if (opening == null) return;
        if (opening.IsFaulted) { Log.Error("DesktopHost - the audio device failed to open: " + opening.Exception?.GetBaseException().Message); return; }
        if (opening.Result is not { } device) return;
        audio = device;
        SoundManager.Device = device;
        Log.Info("DesktopHost - the audio device is open");
    }

    private void OpenAudioOut(string path)
    {
        try
        {
            var mixer = new AudioMixer();
            wav = new WavWriter(path, mixer.SampleRate);
            audioOut = new MixingAudioDevice(mixer, wav.Write);
            SoundManager.Device = audioOut;
            Log.Info("DesktopHost - Open() the mix goes to {0}; the window is silent", wav.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("DesktopHost - Open() cannot write the mix to " + path + ": " + e.Message);
            wav?.Dispose();
            wav = null;
        }
    }

    private void CloseAudioOut()
    {
        if (audioOut == null) return;
        if (SoundManager.Device == audioOut) SoundManager.Device = new SilentAudioDevice();
        audioOut.Dispose();
        audioOut = null;
        try { wav?.Dispose(); }
        catch (IOException e) { Log.Error("DesktopHost - Close() the mix file could not be finished: " + e.Message); }
        Log.Info("DesktopHost - Close() wrote {0:0.00} s of sound to {1}", (wav?.Samples ?? 0) / (double)(wav?.SampleRate ?? 44100), wav?.Path ?? "");
        wav = null;
    }

    // Focus changes count only once the window has had focus: a display without a window manager never gives it.
    private void WatchFocus()
    {
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused) seenFocus = true;
        if (seenFocus && nowFocused != focused)
        {
            focused = nowFocused;
            Application.IsFocused = focused;
            Engine.SendApplicationFocus(focused);
        }
        var nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            Engine.SendApplicationPause(minimized);
        }
    }

    private void DrawFrame()
    {
        var marked = StartTimeline.IsOn && FrameCount == 0;
        if (marked) StartTimeline.Mark("first_steps");
        Raylib.BeginDrawing();
        try
        {
            scene.Draw(Engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (marked) StartTimeline.Mark("first_scene");
            foreach (var layer in layers)
            {
                try { layer.Draw(this); }
                catch (Exception e)
                {
                    // Logged once per layer so a broken overlay does not flood the log at 60 lines a second.
                    if (failedLayers.Add(layer)) Log.Error("DesktopHost - Draw() layer " + layer.GetType().Name + " failed: " + e.Message, e);
                }
            }
            if (marked) StartTimeline.Mark("first_layers");
            // Read before anything else is added, so the picture is what the player sees.
            capture.Serve();
            if (pendingScreenshot != null)
            {
                var path = pendingScreenshot;
                pendingScreenshot = null;
                WriteScreenshot(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
            frameDrawn = true;
        }
    }

    private void WriteScreenshot(string path)
    {
        LastScreenshot = null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) { LastScreenshot = full; Log.Info("DesktopHost - Screenshot() wrote {0}", full); }
            else Log.Error("DesktopHost - Screenshot() could not write {0}", full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("DesktopHost - Screenshot() could not write " + path + ": " + e.Message);
        }
    }
}
