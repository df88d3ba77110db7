/*
 * Fixes the string keys under which facts about the player sit in the ad manager's custom data;
 * MaxNetworkAdapter looks up USER_ID before it starts the SDK.
 */
namespace Talvoro.Ads;

/// <summary>Keys of the ad manager's custom data that adapters read.</summary>
public static class UserData
{
    public const string USER_ID = "user_id";
    public const string EMAIL = "email";
    public const string AGE = "age";
    public const string AGE_DECADE = "age_decade";
    public const string ZIP_CODE = "zip_code";
    public const string COUNTRY = "country";
    public const string LANGUAGE = "language";
    public const string FIRST_NAME = "first_name";
    public const string LAST_NAME = "last_name";
    public const string GENDER = "gender";
}
