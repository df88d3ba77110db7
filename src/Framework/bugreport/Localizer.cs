using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>A label of the bug report tool: takes its text for <see cref="Key"/> from the tool's own translations when enabled.</summary>
public sealed class Localizer : Behaviour
{
    public string Key = "";
    private Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        var localization = BugReportManager.Instance?.Localization;
        if (localization != null && text != null) text.Content = localization.Localize(Key);
    }
}
