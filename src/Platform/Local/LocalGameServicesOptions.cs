using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The settings of the game services' stand-in (section "GameServices").</summary>
public sealed class LocalGameServicesOptions
{
    public const string Section = "GameServices";

    /// <summary>No sign-in at all: the stand-in answers as a device without the game services.</summary>
    public bool Disabled { get; set; }

    public static LocalGameServicesOptions Current => BuildSettings.Bind(Section, c => c.Get<LocalGameServicesOptions>());
}
