using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>The settings of the profile pictures (section "Profile"): the avatar and the social picture services.</summary>
public sealed class ProfileOptions
{
    public const string Section = "Profile";

    public string? AvatarServiceUrl { get; set; }
    public string? SocialPictureUrl { get; set; }

    public static ProfileOptions Current => BuildSettings.Bind(Section, c => c.Get<ProfileOptions>());
}
