using System.Globalization;
using Talvoro.Cache;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Utilities;

/// <summary>
/// Shows a player's picture: the social network's picture when a social id is known, else the avatar service's
/// picture for the player id and gender, else a placeholder by gender (also shown while loading fails).
/// The two services' addresses are build settings.
/// </summary>
public sealed class ProfilePicture : Behaviour
{
    public const string GENDER_MALE = "M";
    public const string GENDER_FEMALE = "F";

    /// <summary>"{0}" the player id, "{1}" "big" or "small", "{2}" "female", "male" or "neutral"; null when no service is set.</summary>
    public static string? AvatarPictureUrl = Format(ProfileOptions.Current.AvatarServiceUrl, "avatarredirect/{2}/{1}/{0}");
    public static int AvatarSmallSize = 64;
    /// <summary>"{0}" the social id, "{1}" the size in pixels; null when no service is set.</summary>
    public static string? FacebookPictureUrl = Format(ProfileOptions.Current.SocialPictureUrl, "{0}/picture?width={1}&height={1}");
    public static int FacebookDefaultSize = 128;

    public ImageLoader? Loader;
    public Sprite? NeutralPlaceholder;
    public Sprite? MalePlaceholder;
    public Sprite? FemalePlaceholder;

    protected override void Awake() => Loader ??= GetComponent<ImageLoader>();

    public void LoadImage(string? id, string? gender, string? fuid, int size)
    {
        var url = GetPictureUrl(id, gender, fuid, size);
        var placeholder = GetPlaceholder(gender);
        if (Loader == null)
        {
            Log.Warning("ProfilePicture - LoadImage() no ImageLoader on " + GameObject.Name);
            return;
        }
        Loader.SetDefaultSprite(placeholder);
        Loader.SetOnErrorSprite(placeholder);
        Loader.SetUrl(url);
    }

    /// <summary>The picture's address, or null when there is none to load. Ids are escaped: they cannot change the address's path.</summary>
    public static string? GetPictureUrl(string? id, string? gender, string? fuid, int size)
    {
        if (!string.IsNullOrWhiteSpace(fuid))
        {
            if (string.IsNullOrEmpty(FacebookPictureUrl)) return null;
            return string.Format(CultureInfo.InvariantCulture, FacebookPictureUrl, Uri.EscapeDataString(fuid), size == 0 ? FacebookDefaultSize : size);
        }
        if (!string.IsNullOrWhiteSpace(id) && !string.IsNullOrEmpty(AvatarPictureUrl))
        {
            var sizeName = size > AvatarSmallSize ? "big" : "small";
            var genderName = gender == GENDER_FEMALE ? "female" : gender == GENDER_MALE ? "male" : "neutral";
            return string.Format(CultureInfo.InvariantCulture, AvatarPictureUrl, Uri.EscapeDataString(id), sizeName, genderName);
        }
        return null;
    }

    public Sprite? GetPlaceholder(string? gender)
    {
        if (gender == GENDER_MALE && MalePlaceholder != null) return MalePlaceholder;
        if (gender == GENDER_FEMALE && FemalePlaceholder != null) return FemalePlaceholder;
        return NeutralPlaceholder;
    }

    private static string? Format(string? baseUrl, string path)
    {
        if (string.IsNullOrWhiteSpace(baseUrl)) return null;
        return (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + path;
    }
}
