using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>An object shown only for one language.</summary>
public sealed class LocalizedObject
{
    public int LanguageId;
    public GameObject? TargetObject;

    public LocalizedObject() { }
    public LocalizedObject(int languageId, GameObject? targetObject) { LanguageId = languageId; TargetObject = targetObject; }
}
