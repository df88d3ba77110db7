using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The settings of the look (section "Graphics").</summary>
public sealed class GraphicsOptions
{
    public const string Section = "Graphics";
    public const string QualitySetting = Section + ":" + nameof(Quality);

    /// <summary>"high" or "low"; the player's pick in the options wins over it.</summary>
    public string? Quality { get; set; }

    public static GraphicsOptions Current => BuildSettings.Bind(Section, c => c.Get<GraphicsOptions>());
}
