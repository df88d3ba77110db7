using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>Shows the objects of the current language and hides the others; with
/// <see cref="FallbackToDefaultLanguage"/>, the default language's objects when the current one has none.</summary>
public class LocalizeObject : Behaviour
{
    public List<LocalizedObject> Objects = new();
    public bool FallbackToDefaultLanguage = true;

    protected override void OnEnable() => LocalizationManager.Instance.OnLanguageChanged += UpdateObjects;

    protected override void OnDisable() => LocalizationManager.Instance.OnLanguageChanged -= UpdateObjects;

    protected override void Start() => UpdateObjects();

    public void UpdateObjects()
    {
        if (Objects == null || Objects.Count == 0) return;
        var manager = LocalizationManager.Instance;
        if (Apply(manager.GetCurrentLanguage()?.LanguageId)) return;
        if (FallbackToDefaultLanguage) Apply(manager.GetDefaultLanguage()?.LanguageId);
    }

    // An object listed for several languages stays shown when any of its entries matches.
    private bool Apply(int? languageId)
    {
        var shown = new HashSet<GameObject>();
        foreach (var entry in Objects)
            if (entry?.TargetObject != null && languageId != null && entry.LanguageId == languageId) shown.Add(entry.TargetObject);
        foreach (var entry in Objects)
            if (entry?.TargetObject is { IsAlive: true } target) target.SetActive(shown.Contains(target));
        return shown.Count > 0;
    }
}
