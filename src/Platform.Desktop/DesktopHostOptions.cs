using System.Globalization;

namespace Talvoro.Platform.Desktop;

/// <summary>How the window starts, read from the command line: <c>--screenshot PATH --frames N --data-dir DIR --width W --height H
/// --no-audio --audio-out FILE.wav --verbose</c>.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Quorrin";
    /// <summary>When set, the host renders <see cref="Frames"/> frames, writes this PNG and closes.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before closing (0 = until the window closes).</summary>
    public int Frames { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Try to open the audio device (off for tests and benchmarks).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>When set, the mix is written to this WAV file instead of the sound card (the window stays silent).</summary>
    public string? AudioOut { get; init; }
    /// <summary>Read the keyboard and mouse of the window (tests may keep their scripted input).</summary>
    public bool WindowInput { get; init; } = true;
    /// <summary>No frame cap, whatever the target frame rate says (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Every log line on the console, not only warnings and errors (<c>--verbose</c>).</summary>
    public bool Verbose { get; init; }

    /// <summary>The host's own options; every other argument is left to the settings and the app.</summary>
    public static DesktopHostOptions FromArgs(IReadOnlyList<string> args)
    {
        var o = new DesktopHostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--screenshot" when value != null: o = o with { ScreenshotPath = value }; i++; break;
                case "--frames" when value != null: o = o with { Frames = PositiveInt(value, "--frames", o.Frames) }; i++; break;
                case "--data-dir" when value != null: o = o with { DataDir = value }; i++; break;
                case "--width" when value != null: o = o with { Width = PositiveInt(value, "--width", o.Width) }; i++; break;
                case "--height" when value != null: o = o with { Height = PositiveInt(value, "--height", o.Height) }; i++; break;
                case "--no-audio": o = o with { Audio = false }; break;
                case "--audio-out" when value != null && !value.StartsWith("--", StringComparison.Ordinal): o = o with { AudioOut = value }; i++; break;
                case "--verbose": o = o with { Verbose = true }; break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames <= 0) o = o with { Frames = 60 };
        return o;
    }

    private static int PositiveInt(string text, string flag, int fallback)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0) return v;
        Log.Warning("DesktopHostOptions - FromArgs() {0} needs a positive number, got \"{1}\"; keeping {2}", flag, text, fallback);
        return fallback;
    }
}
