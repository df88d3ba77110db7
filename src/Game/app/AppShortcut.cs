using System.Collections;
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// A developer shortcut for screenshots and quick checks: once the home screen is up, goes to the screen asked for
/// ("levels", "options", "controls", "accessibility", "palette:NAME" (a run in that palette), "textsize:N" (the options at
/// N % text), "progress" (or "stats"), "achievements", "looks", "leaderboard", "bugreport", "level:NAME", "world:N" (its
/// first level), "endless", "pause:NAME", "end:NAME", "fail:NAME" (a fall),
/// "wall:NAME", "explosion:NAME", "endless-end", "endless-pause", "endless-bot" (the bot plays the day's run through the
/// app for twenty seconds, then lets it end, so its score goes where a player's would)), accepting the consent on the way.
/// </summary>
public sealed class AppShortcut : Behaviour
{
    public string Target = "";
    private RunnerBot? bot;
    private DateTime botUntil;

    public static void Start(string target)
    {
        // A shortcut goes straight to its screen: the one-time accessibility offer would stand in front of it.
        AccessibilityOptions.Offered = true;
        var go = new GameObject("AppShortcut");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<AppShortcut>().Target = target;
    }

    protected override void Start() => StartRoutine(Run());

    protected override void Update()
    {
        if (bot == null) return;
        // The bot lets go after a while, so the run ends and scores.
        if (WallClock.UtcNow > botUntil) { bot = null; return; }
        bot.Tick();
    }

    private static BaseScreenView? View => BaseScreenView.CurrentScreenView;

    private IEnumerator Run()
    {
        while (View is not HomeScreenView)
        {
            (NavigationManager.Instance?.FindPopup("consent") as BasePopupView)?.OnClickOk();
            yield return null;
        }
        var home = (HomeScreenView)View;
        var parts = Target.Split(':', 2);
        var level = parts.Length > 1 ? parts[1] : LevelManager.Instance?.Levels.FirstOrDefault()?.Name ?? "";
        Log.Info("AppShortcut - Run() {0}", Target);
        switch (parts[0])
        {
            case "levels": home.ShowSelectLevelScreen(); break;
            case "options": home.ShowOptionsScreen(); break;
            case "controls": home.ShowControlsScreen(); break;
            case "progress" or "stats": home.ShowProgressScreen(); break;
            case "achievements": home.ShowAchievementsScreen(); break;
            case "looks": home.ShowLooksScreen(); break;
            case "accessibility": home.ShowAccessibilityScreen(); break;
            case "palette":
                // A run in the palette named (Standard, Protanopia, Deuteranopia, Tritanopia, HighContrast).
                if (Enum.TryParse<HazardPalette>(parts.Length > 1 ? parts[1] : "", true, out var palette) && Enum.IsDefined(palette)) AccessibilityOptions.Palette = palette;
                else Log.Warning("AppShortcut - Run() unknown palette '{0}'", parts.Length > 1 ? parts[1] : "");
                Preferences.SetInt("tuto_inputs", 1);
                // The level that shows the most kinds of cube, so the picture holds as many as it can.
                var richest = (LevelManager.Instance?.Levels ?? [])
                    .OrderByDescending(l => LevelCatalogue.GetLevel(l.Name) is { } track ? Enum.GetValues<CubeKind>().Count(k => track.OfKind(k).Any()) : 0)
                    .FirstOrDefault();
                home.ShowGameScreen(richest?.Name ?? "");
                // The bot steers, so the picture is of a run going on.
                botUntil = WallClock.UtcNow.AddSeconds(60);
                bot = RunnerBot.Steering();
                break;
            case "textsize":
                // The options at a text size in percent (100, 125, 150, 200).
                AccessibilityOptions.TextSize = int.TryParse(parts.Length > 1 ? parts[1] : "", System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size) ? size : 200;
                home.ShowOptionsScreen();
                break;
            case "leaderboard": home.OnClickLeaderboard(); break;
            case "tip":
                // Held until a touch: the tip's own few seconds are over before a screenshot is taken.
                if (home.GetComponentInChildren<Tooltip>() is { } tip) tip.Show(float.PositiveInfinity);
                else Log.Warning("AppShortcut - Run() the home screen has no tip");
                break;
            case "level": home.ShowGameScreen(level); break;
            case "world":
                // The first level of world N (1-based), with no tutorial over the place it shows.
                Preferences.SetInt("tuto_inputs", 1);
                if (int.TryParse(parts.Length > 1 ? parts[1] : "", out var number) && Worlds.Number(number) is { } world
                    && LevelManager.Instance is { } levels && Worlds.FirstLevelIndex(world) < levels.Levels.Count)
                    home.ShowGameScreen(levels.Levels[Worlds.FirstLevelIndex(world)].Name);
                else Log.Warning("AppShortcut - Run() no world '{0}' (1 to {1})", parts.Length > 1 ? parts[1] : "", Worlds.All.Count);
                break;
            case "endless": home.ShowEndlessGameScreen(); break;
            case "endless-bot":
                // The bot knows the controls: no tutorial stops its run.
                Preferences.SetInt("tuto_inputs", 1);
                home.ShowEndlessGameScreen();
                botUntil = WallClock.UtcNow.AddSeconds(20);
                bot = RunnerBot.Steering();
                break;
            case "bugreport": Talvoro.BugReport.BugReportManager.Instance?.ShowBugReportForm(); break;
            case "end":
                home.ShowGameScreen(level);
                yield return EndRun(true, Death.FALL);
                break;
            case "fail":
            case "wall":
            case "explosion":
                home.ShowGameScreen(level);
                yield return EndRun(false, parts[0] == "wall" ? Death.STUCK : parts[0] == "explosion" ? Death.EXPLOSION : Death.FALL);
                break;
            case "pause":
                home.ShowGameScreen(level);
                yield return PauseRun();
                break;
            case "endless-end":
                home.ShowEndlessGameScreen();
                yield return EndRun(false, Death.FALL);
                break;
            case "endless-pause":
                home.ShowEndlessGameScreen();
                yield return PauseRun();
                break;
            default: Log.Warning("AppShortcut - Run() unknown target '{0}'", Target); break;
        }
    }

    private static IEnumerator PauseRun()
    {
        while (GameManager.Instance is not { IsStarted: true }) yield return null;
        yield return new WaitForSeconds(1.2f);
        (View as GameScreenView)?.Pause();
    }

    private static IEnumerator EndRun(bool win, Death cause)
    {
        while (GameManager.Instance is not { IsStarted: true }) yield return null;
        yield return new WaitForSeconds(1.5f);
        var gm = GameManager.Instance;
        if (gm == null) yield break;
        // One point at a time, as the point cubes give them, so the HUD lights both stars.
        if (win) { gm.AddPoints(1); gm.AddPoints(1); gm.LevelCompleted(); }
        else gm.Player?.Die(cause);
    }
}
