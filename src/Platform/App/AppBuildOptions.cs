using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The flags of the build (section "App"): the debug log lines and the development build's strict checks.</summary>
public sealed class AppBuildOptions
{
    public const string Section = "App";

    public bool Debug { get; set; }
    public bool DevelopmentBuild { get; set; }

    public static AppBuildOptions Current => BuildSettings.Bind(Section, c => c.Get<AppBuildOptions>());
}
