using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The settings of the studio's server (section "Server"); <see cref="ServerAddress"/> checks the address.</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";
    public const string UrlSetting = Section + ":" + nameof(Url);

    public string? Url { get; set; }

    public static ServerOptions Current => BuildSettings.Bind(Section, c => c.Get<ServerOptions>());
}
