/*
 * Holds the twelve texts of one language and maps string keys to fields.
 * BugReportLocalization.FromAppTexts walks Keys, looks up each text under "text.bug_report." plus
 * the key and stores it with Set; Localize reads it back with Get and falls back to the key when
 * the result is null or empty. A new text needs a field and an entry in Keys, Get and Set.
 */
namespace Talvoro.BugReport;

/// <summary>The bug report tool's texts in one language; the field names are the text keys.</summary>
public sealed class BugReportTranslations
{
    /// <summary>
    /// The keys come from nameof, so renaming a field also renames its key. The app's text files
    /// and the literal keys in BugReportTemplates and BugReportManager would then no longer match.
    /// </summary>
    public string? title;
    public string? email_label;
    public string? email_placeholder;
    public string? comment_label;
    public string? comment_placeholder;
    public string? submit_label;
    public string? sending;
    /// <summary>
    /// Shown by the toaster after a report has gone through SendRoutine, even when the adapter
    /// threw, since that exception is only logged.
    /// </summary>
    public string? sent_message;
    /// <summary>
    /// Shown in place of the form when a report is requested before the cooldown has passed.
    /// </summary>
    public string? cooldown_failed_message;
    public string? missing_email;
    public string? invalid_email;
    public string? missing_comment;

    /// <summary>The keys, in the order of the fields.</summary>
    public static readonly string[] Keys =
    [
        nameof(title), nameof(email_label), nameof(email_placeholder), nameof(comment_label), nameof(comment_placeholder),
        nameof(submit_label), nameof(sending), nameof(sent_message), nameof(cooldown_failed_message),
        nameof(missing_email), nameof(invalid_email), nameof(missing_comment),
    ];

    /// <summary>The text of the field named <paramref name="key"/>; null when there is no such field.</summary>
    public string? Get(string? key) => key switch
    {
        nameof(title) => title,
        nameof(email_label) => email_label,
        nameof(email_placeholder) => email_placeholder,
        nameof(comment_label) => comment_label,
        nameof(comment_placeholder) => comment_placeholder,
        nameof(submit_label) => submit_label,
        nameof(sending) => sending,
        nameof(sent_message) => sent_message,
        nameof(cooldown_failed_message) => cooldown_failed_message,
        nameof(missing_email) => missing_email,
        nameof(invalid_email) => invalid_email,
        nameof(missing_comment) => missing_comment,
        _ => null,
    };

    /// <summary>
    /// Stores a text under its key; for example "sent_message" fills the field that
    /// Localize("sent_message") later reads. An unknown key is ignored without an error, so a key
    /// listed in Keys but lacking a case here would lose its text.
    /// </summary>
    public void Set(string key, string? value)
    {
        switch (key)
        {
            case nameof(title): title = value; break;
            case nameof(email_label): email_label = value; break;
            case nameof(email_placeholder): email_placeholder = value; break;
            case nameof(comment_label): comment_label = value; break;
            case nameof(comment_placeholder): comment_placeholder = value; break;
            case nameof(submit_label): submit_label = value; break;
            case nameof(sending): sending = value; break;
            case nameof(sent_message): sent_message = value; break;
            case nameof(cooldown_failed_message): cooldown_failed_message = value; break;
            case nameof(missing_email): missing_email = value; break;
            case nameof(invalid_email): invalid_email = value; break;
            case nameof(missing_comment): missing_comment = value; break;
        }
    }
}
