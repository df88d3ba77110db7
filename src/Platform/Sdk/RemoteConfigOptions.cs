using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The settings of the remote configuration (section "RemoteConfig").</summary>
public sealed class RemoteConfigOptions
{
    public const string Section = "RemoteConfig";
    public const string AddressSetting = Section + ":" + nameof(Address);

    /// <summary>Where the remote settings are fetched; the server's "/remote-settings" when unset.</summary>
    public string? Address { get; set; }

    public static RemoteConfigOptions Current => BuildSettings.Bind(Section, c => c.Get<RemoteConfigOptions>());
}
