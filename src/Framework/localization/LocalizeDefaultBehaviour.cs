namespace Talvoro.Localization;

/// <summary>What a key without any translation yields.</summary>
public enum LocalizeDefaultBehaviour
{
    UseLocalizeKey = 0,
    EmptyString = 1,
    CustomString = 2,
}
