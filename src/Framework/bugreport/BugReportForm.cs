using System.Numerics;
using System.Text.RegularExpressions;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>
/// The bug report form: an e-mail and a comment, a submit button usable only when both are valid, a close button.
/// After a submit the fields lock, a sending indicator shows and the form closes itself a few seconds later.
/// </summary>
public sealed partial class BugReportForm : Behaviour
{
    [GeneratedRegex(@"^\w+([-+.']\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$")]
    private static partial Regex EmailPattern();

    public static readonly Regex emailRegex = EmailPattern();

    public float autoCloseTimeout = 3f;
    public int commentMinChars = 5;

    public RectTransform? ContentPanel;
    public InputField? EmailField;
    public InputField? CommentField;
    public Button? SubmitButton;
    public Button? CloseButton;
    public GameObject? SubmitLabel;
    public GameObject? SendingIndicator;
    public Text? SendingLabel;
    /// <summary>Over the submit button while the form is incomplete: a press on it says what is missing.</summary>
    public Button? SubmitBlocker;
    /// <summary>The line that says what is missing.</summary>
    public Text? MissingLabel;

    private bool isClosed;

    public event Action<BugReportFormData>? OnSumbitForm;
    public event Action? OnFormClosed;

    public bool IsClosed => isClosed;

    protected override void Awake()
    {
        // Wired here and not in the template: copies of a template do not carry event subscribers.
        if (EmailField != null) EmailField.OnValueChanged += _ => CheckForm();
        if (CommentField != null) CommentField.OnValueChanged += _ => CheckForm();
        if (SubmitButton != null) SubmitButton.OnClick += Submit;
        if (CloseButton != null) CloseButton.OnClick += Close;
        if (SubmitBlocker != null) SubmitBlocker.OnClick += ExplainMissing;
        SendingIndicator?.SetActive(false);
        MissingLabel?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        CheckForm();
        if (ContentPanel != null) StartRoutine(UiSlide.From(ContentPanel, new Vector2(0, 1500), 0.3f, 0.2f));
        // Typing goes to the first field still to fill (the comment when the e-mail is remembered), never to a button.
        var first = EmailField != null && string.IsNullOrEmpty(EmailField.Content) ? EmailField : CommentField ?? EmailField;
        first?.ActivateInputField();
    }

    public void FillUserEmail(string? email) { if (EmailField != null) EmailField.Content = email ?? ""; }

    public void FillComment(string? comment) { if (CommentField != null) CommentField.Content = comment ?? ""; }

    public void SetCommentOptions(int minChars, int maxChars)
    {
        commentMinChars = minChars;
        if (CommentField != null) CommentField.CharacterLimit = maxChars;
        CheckForm();
    }

    public void CheckForm()
    {
        var complete = CheckEmail() && CheckComment();
        if (SubmitButton != null) SubmitButton.Interactable = !isSubmitted && complete;
        SubmitBlocker?.GameObject.SetActive(!isSubmitted && !complete);
        if (complete) MissingLabel?.GameObject.SetActive(false);
    }

    /// <summary>The text key of what keeps the form from being sent, or null when it can be sent.</summary>
    public string? MissingKey()
    {
        var email = EmailField?.Content ?? "";
        if (string.IsNullOrWhiteSpace(email)) return "missing_email";
        if (!emailRegex.IsMatch(email)) return "invalid_email";
        return CheckComment() ? null : "missing_comment";
    }

    /// <summary>A press on the incomplete form's submit button: names the first thing missing, sends nothing.</summary>
    public void ExplainMissing()
    {
        var key = MissingKey();
        if (key == null || isSubmitted || MissingLabel == null) return;
        var localization = BugReportManager.Instance?.Localization;
        var text = localization != null ? localization.Localize(key) : key;
        MissingLabel.Content = text.Replace("{0}", commentMinChars.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        MissingLabel.GameObject.SetActive(true);
        Log.Info("BugReportForm - ExplainMissing() {0}", key);
    }

    public bool CheckEmail()
    {
        var email = EmailField?.Content ?? "";
        if (string.IsNullOrWhiteSpace(email)) return false;
        return emailRegex.IsMatch(email);
    }

    public bool CheckComment() => (CommentField?.Content ?? "").Length >= commentMinChars;

    private bool isSubmitted;

    public void Submit()
    {
        if (isClosed || isSubmitted) return;
        isSubmitted = true;
        var data = new BugReportFormData(EmailField?.Content ?? "", CommentField?.Content ?? "");
        try { OnSumbitForm?.Invoke(data); }
        catch (Exception e) { Log.Error("BugReportForm - Submit() a listener failed: " + e.Message, e); }
        if (!IsAlive) return;
        CloseButton?.GameObject.SetActive(false);
        if (EmailField != null) EmailField.Interactable = false;
        if (CommentField != null) CommentField.Interactable = false;
        if (SubmitButton != null) SubmitButton.Interactable = false;
        SubmitLabel?.SetActive(false);
        SubmitBlocker?.GameObject.SetActive(false);
        MissingLabel?.GameObject.SetActive(false);
        SendingIndicator?.SetActive(true);
        SendingLabel?.GameObject.SetActive(true);
        if (!isClosed) Invoke(Close, autoCloseTimeout);
    }

    /// <summary>Closes once: raises <see cref="OnFormClosed"/> and destroys the form.</summary>
    public void Close()
    {
        if (isClosed) return;
        isClosed = true;
        try { OnFormClosed?.Invoke(); }
        catch (Exception e) { Log.Error("BugReportForm - Close() a listener failed: " + e.Message, e); }
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        isClosed = true;
        OnSumbitForm = null;
        OnFormClosed = null;
    }
}
