/*
 * Turns the configured swipe mode text into a SwipeDetectionMode, with OnRelease standing in for
 * text that names no defined mode.
 */
using Microsoft.Extensions.Configuration;
using Talvoro.Platform;
using Talvoro.Utilities.Misc;

namespace Quorrin;

/// <summary>The settings of a run's input (section "Gameplay").</summary>
public sealed class GameplayOptions
{
    public const string Section = "Gameplay";

    /// <summary>How a swipe steers: OnRelease, Continuous or Repeat.</summary>
    public string? SwipeMode { get; set; }

    public static GameplayOptions Current => BuildSettings.Bind(Section, c => c.Get<GameplayOptions>());

    /// <summary>
    /// Parsed again on each read, so a bad setting reaches the warning each time.
    /// </summary>
    public SwipeDetectionMode Swipe
    {
        get
        {
            var text = AppOptions.Or(SwipeMode, nameof(SwipeDetectionMode.OnRelease));
            // TryParse also accepts numeric text, even a number no member has; IsDefined sends
            // that to the fallback.
            if (Enum.TryParse<SwipeDetectionMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode)) return mode;
            Log.Warning("GameplayOptions - \"{0}\" is not a swipe mode (OnRelease, Continuous, Repeat); using OnRelease", text);
            return SwipeDetectionMode.OnRelease;
        }
    }
}
