using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>Buttons call this to change the language.</summary>
public class LanguageSwitcher : Behaviour
{
    public void SetLanguageById(int languageId) => LocalizationManager.Instance.SetCurrentLanguage(languageId);
}
