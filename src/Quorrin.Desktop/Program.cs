using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Desktop;

/// <summary>
/// Starts the game in a desktop window: settings, data folder, engine, window, then the start mode the flags ask for
/// (see <see cref="StartModes"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything else: without a display the window library takes the process down with it.
        if (DesktopHost.NoDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        BuildSettings.Load(args);
        var options = DesktopHostOptions.FromArgs(args);
        // The console shows warnings, errors and the start line; the log file keeps everything.
        Log.VerboseConsole = options.Verbose || BuildSettings.IsDebug;
        DesktopHost.UseDataFolder(options.DataDir);
        Log.Headline("Program - Main() Quorrin {0}, data in {1}", Application.Version, DataFolder.Path);

        var engine = new Engine();
        using var host = new DesktopHost(engine, options);
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            engine.Shutdown();
            return 2;
        }

        var start = new StartContext(engine, host, args);
        var mode = StartModes.Choose(start);
        Log.Info("Program - Main() start mode {0}", mode.Name);
        try { mode.Start(start); }
        catch (Exception e)
        {
            Log.Error("Program - Main() start mode " + mode.Name + " failed: " + e.Message, e);
            host.Close();
            engine.Shutdown();
            return 1;
        }

        var code = host.Run();
        engine.Shutdown();
        Log.SetLogFile(null);
        return code;
    }
}
