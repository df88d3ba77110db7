using System.Diagnostics;
using Quorrin.Online;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Desktop;

/// <summary>
/// Starts the game in a desktop window: settings, data folder, the backends behind the SDK seams, engine, window, then
/// the start mode the flags ask for (see <see cref="StartModes"/>). This is the one place that picks the backends.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var probe = args.Contains(StartupProbe.Flag) ? new StartupProbe(Stopwatch.StartNew(), StartupProbe.SinceProcessStart()) : null;
        if (probe != null) StartTimeline.Begin();
        // Before anything else: without a display the window library takes the process down with it.
        if (DesktopHost.NoDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        BuildSettings.Load(args);
        var options = DesktopHostOptions.FromArgs(args);
        StartTimeline.Mark("settings");
        // The editor wants room beside the track for its panels: a landscape window unless a size was asked for.
        if (args.Contains("--edit") && !args.Contains("--width") && !args.Contains("--height")) options = options with { Width = 1280, Height = 800 };
        // The console shows warnings, errors and the start line; the log file keeps everything.
        Log.VerboseConsole = options.Verbose || AppBuildOptions.Current.Debug;
        DesktopHost.UseDataFolder(options.DataDir);
        StartTimeline.Mark("data_folder");
        Log.Headline("Program - Main() Quorrin {0}, data in {1}", Application.Version, DataFolder.Path);
        // The studio's server when the settings name one, else the local files the seams start with.
        if (OnlineServices.UseConfigured(GameServicesAuthentication.MergeSaved)) Log.Info("Program - Main() online with {0}", GameServer.Url);
        ReplayStore.Tidy();
        StartTimeline.Mark("services");
        // What the first frames read from disk is read on a worker while the window opens.
        _ = Task.Run(ReadAhead);

        var engine = new Engine();
        using var host = new DesktopHost(engine, options);
        var start = new StartContext(engine, host, args);
        var mode = StartModes.Choose(start);
        Log.Info("Program - Main() start mode {0}", mode.Name);
        // A mode that only builds the world builds it on a worker while the window opens: the window's start is the
        // longest wait of all, and the world is not touched here until it is done.
        var building = mode.WhileWindowOpens ? Task.Run(() => { mode.Start(start); StartTimeline.Mark("app_built"); }) : null;
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Log.Info("Program - Main() " + e.Message);
            Console.Error.WriteLine(e.Message);
            try { building?.Wait(); } catch (AggregateException) { }
            engine.Shutdown();
            return 1;
        }
        probe?.WindowOpened();

        try
        {
            if (building != null) building.GetAwaiter().GetResult();
            else mode.Start(start);
        }
        catch (Exception e) when (e is ArgumentException or ReplayFormatException)
        {
            // A wrong flag or a replay this build cannot play: the message says it all.
            Log.Error("Program - Main() start mode " + mode.Name + " refused: " + e.Message);
            host.Close();
            engine.Shutdown();
            return 1;
        }
        catch (Exception e)
        {
            Log.Error("Program - Main() start mode " + mode.Name + " failed: " + e.Message, e);
            host.Close();
            engine.Shutdown();
            return 1;
        }
        StartTimeline.Mark("app_start");
        if (probe != null) host.AddLayer(probe);

        var code = host.Run();
        // Runs kept as replays are written off the main thread: they land before the process ends.
        ReplayStore.Flush();
        engine.Shutdown();
        Log.SetLogFile(null);
        return code;
    }

    // The app's texts (and the bug report tool's share of them), the campaign's levels (the catalogue parses each to list only playable ones) and the UI's fonts:
    // each is kept where the main thread finds it, and read once whoever asks first.
    private static void ReadAhead()
    {
        try
        {
            _ = Talvoro.Localization.LocalizationData.GetAsset();
            Talvoro.BugReport.BugReportLocalization.ReadAhead();
            _ = LevelCatalogue.Load();
            _ = Talvoro.Platform.Ui.UiFonts.Regular;
            _ = Talvoro.Platform.Ui.UiFonts.Bold;
            _ = Talvoro.Platform.Ui.UiFonts.Display;
        }
        catch (Exception e) { Log.Warning("Program - ReadAhead() failed; the main thread reads them itself: " + e.Message); }
    }
}
