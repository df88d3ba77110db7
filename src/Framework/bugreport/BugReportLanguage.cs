using Talvoro.Localization;

namespace Talvoro.BugReport;

/// <summary>One language of the bug report tool and its texts.</summary>
public sealed class BugReportLanguage
{
    public DeviceLanguage Name;
    public BugReportTranslations Translations = new();

    public BugReportLanguage() { }
    public BugReportLanguage(DeviceLanguage name, BugReportTranslations translations) { Name = name; Translations = translations; }
}
