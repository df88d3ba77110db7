/*
 * Maps the command line to the one piece of code that builds the world for this run. Main calls
 * Choose once, then runs the returned mode's Start, on a worker while the window opens if
 * WhileWindowOpens is set, otherwise after it has opened. The modes that need them set the custom
 * level folder and add the UI layer before they start a scene. A missing or bad flag value is
 * thrown as ArgumentException, which Main logs before it ends with exit code 1.
 */
using System.Globalization;
using Talvoro.Platform;
using Talvoro.Platform.Desktop.Ui;
namespace Quorrin.Desktop;

/// <summary>
/// The start modes, first match wins; the last entry (no flag) is the default. A new mode is one line here
/// plus the class that builds it.
/// </summary>
public static class StartModes
{
    /// <summary>
    /// Order decides when several flags are given: "--level NAME --demo" plays the level. The entry
    /// without a flag matches any command line, so a mode placed after it could not be reached.
    /// </summary>
    public static readonly IReadOnlyList<StartMode> All = new List<StartMode>
    {
        new("ui-gallery", "--ui-gallery", "every UI widget on one screen, with two popups stacked over it", UiGallery.Start),
        new("level", "--level", "plays the level named after the flag (--level NAME; --levels-dir DIR: the player's own levels too; --autoplay [--bot-steps N]: the bot plays, for N run steps)",
            c => { UseLevelsDir(c); c.Host.AddLayer(new RaylibUiLayer()); StartPlay(c, c.ValueOf("--level") ?? throw new ArgumentException("--level needs a level name")); }),
        new("replay", "--replay", "plays a replay file (--replay FILE [--speed 2]; keys 1 and 2: speed, Escape: leave)", StartReplay),
        new("endless", "--endless", "plays the endless run of the day (--autoplay [--bot-steps N]: the bot plays, for N run steps)",
            c => { c.Host.AddLayer(new RaylibUiLayer()); StartPlay(c, GameManager.EndlessLevelName); }),
        new("edit", "--edit", "the level editor on the level file NAME (--edit NAME; --levels-dir DIR: the player's own levels)",
            c => { UseLevelsDir(c); c.Host.AddLayer(new RaylibUiLayer()); LevelEditor.Open(c.ValueOf("--edit") ?? throw new ArgumentException("--edit needs a level name or a .level file"), c.ValueOf("--levels-dir")); }),
        new("render-icon", IconRender.Flag, "draws the app icon at several sizes into a folder (--render-icon DIR), for packaging", IconRender.Start),
        new("look", "--look", "the run's look held still: the runner over a gap with bursts of particles (--look gap), or gliding with its streak (--look speed)", LookScene.Start),
        new("demo", "--demo", "a stretch of track and a cube moved by the arrow keys", DemoScene.Start),
        new("default", null, "the whole game: loading screen, then the home screen", StartApp) { WhileWindowOpens = true },
    };

    /// <summary>"--bot-steps N" lets the bot go after N run steps: the day's endless run, which it never loses, then ends.</summary>
    private static void StartPlay(StartContext c, string level)
    {
        // Stays 0 when no step count is given.
        var steps = 0;
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" are refused by the parse and
        // "0" by the range check.
        if (c.ValueOf("--bot-steps") is { } text && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps <= 0))
            throw new ArgumentException("--bot-steps needs a positive number of run steps, got \"" + text + "\"");
        DirectPlay.Start(level, c.HasFlag("--autoplay")).BotSteps = steps;
    }

    private static void StartReplay(StartContext c)
    {
        var path = c.ValueOf("--replay") ?? throw new ArgumentException("--replay needs a replay file");
        // The folder is set before the replay starts, so that the catalogue already knows it by
        // then.
        UseLevelsDir(c);
        c.Host.AddLayer(new RaylibUiLayer());
        DirectPlay.StartReplay(Replay.Load(path));
        // Only the exact text "2" changes the speed; another value is ignored without an error.
        if (c.ValueOf("--speed") == "2") c.Engine.Speed = 2f;
    }

    /// <summary>"--levels-dir DIR": a folder of the player's own levels, listed after the campaign as "Custom".</summary>
    private static void UseLevelsDir(StartContext c)
    {
        if (c.ValueOf("--levels-dir") is not { Length: > 0 } dir) return;
        // A missing folder only logs a warning: the path is still set and the start goes on.
        if (!Directory.Exists(dir)) Log.Warning("StartModes - --levels-dir {0}: no such folder; no custom levels", dir);
        LevelCatalogue.CustomFolder = dir;
    }

    /// <summary>
    /// Runs on a worker while the window opens, so nothing here may call the window; an exception
    /// surfaces in Main when it waits for the task.
    /// </summary>
    private static void StartApp(StartContext context)
    {
        UseLevelsDir(context);
        context.Host.AddLayer(new RaylibUiLayer());
        AppScene.Start();
        if (context.ValueOf("--show") is { Length: > 0 } target) AppShortcut.Start(target);
    }

    public static StartMode Choose(StartContext context)
    {
        foreach (var mode in All)
            if (mode.Flag == null || context.HasFlag(mode.Flag)) return mode;
        // The loop already returns at the entry without a flag; this satisfies the compiler and
        // covers a list that has none.
        return All[^1];
    }
}
