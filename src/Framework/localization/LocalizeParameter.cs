namespace Talvoro.Localization;

/// <summary>A format parameter of a localized text; its text is the value itself or, when <see cref="Localize"/>
/// is set, the value's translation in the current language.</summary>
public sealed class LocalizeParameter
{
    private LocalizationManager? manager;

    public string? Value;
    public bool Localize;

    public LocalizeParameter() { }
    public LocalizeParameter(string? value) { Value = value; }
    public LocalizeParameter(string? value, bool localize) { Value = value; Localize = localize; }

    public LocalizationManager Manager
    {
        get => manager ?? LocalizationManager.Instance;
        set => manager = value;
    }

    public override string ToString()
    {
        if (!Localize) return Value ?? "";
        var m = Manager;
        return m.Localize(Value, m.GetCurrentLanguage(), null);
    }
}
