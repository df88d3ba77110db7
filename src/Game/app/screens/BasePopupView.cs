/*
 * Fills a popup's texts and buttons and guards how it may be closed. Callers set it up through the
 * Set, Localize and Setup methods, and each button handler passes its own result to Close. While
 * notClosable is set, Close accepts only a real answer and Hide does nothing.
 */
using Talvoro.Localization;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The game's popup: a title, a content text and up to three buttons; optionally not closable.</summary>
public class BasePopupView : PopupView
{
    public GameObject? header;
    public bool notClosable;
    public Button? buttonClose, buttonOk, buttonYes, buttonNo;
    public Text? titleLabel, contentLabel;
    public Text? buttonOkLabel, buttonYesLabel, buttonNoLabel;

    public string Title => titleLabel?.Content ?? "";
    public string ContentText => contentLabel?.Content ?? "";

    /// <summary>
    /// Null text becomes an empty string, and a popup without this label ignores the call.
    /// </summary>
    public void SetTitle(string? text) { if (titleLabel != null) titleLabel.Content = text ?? ""; }
    public void LocalizeTitle(string key, params object?[] parameters) => SetTitle(LocalizationManager.Instance.Localize(key, parameters));
    public void SetContent(string? text) { if (contentLabel != null) contentLabel.Content = text ?? ""; }
    public void LocalizeContent(string key, params object?[] parameters) => SetContent(LocalizationManager.Instance.Localize(key, parameters));

    public void SetCloseButtonVisibility(bool visible) => buttonClose?.GameObject.SetActive(visible);
    public void SetHeaderVisibility(bool visible) => header?.SetActive(visible);
    public void SetNotClosable(bool value) => notClosable = value;

    public void SetupOkButton(bool visible, string? labelKey) => Setup(buttonOk, buttonOkLabel, visible, labelKey, "text.ok");
    public void SetupYesButton(bool visible, string? labelKey) => Setup(buttonYes, buttonYesLabel, visible, labelKey, "text.yes");
    public void SetupNoButton(bool visible, string? labelKey) => Setup(buttonNo, buttonNoLabel, visible, labelKey, "text.no");

    /// <summary>
    /// A null or empty key falls back to the button's standard text, so SetupOkButton(true, null)
    /// shows "text.ok". A hidden button keeps its old label.
    /// </summary>
    private static void Setup(Button? button, Text? label, bool visible, string? labelKey, string fallback)
    {
        if (button == null) return;
        button.GameObject.SetActive(visible);
        if (visible && label != null) label.Content = LocalizationManager.Instance.Localize(string.IsNullOrEmpty(labelKey) ? fallback : labelKey);
    }

    public void OnClickClose() => Close(GameResults.Close);
    public void OnClickOk() => Close(GameResults.Ok);
    public void OnClickYes() => Close(GameResults.Yes);
    public void OnClickNo() => Close(GameResults.No);

    public override void OnCreated()
    {
        // Back and the close button close with "Close", which a not-closable popup refuses.
        DefaultResult ??= GameResults.Close;
        base.OnCreated();
    }

    public override void Close(PopupResult? result)
    {
        // A missing result counts as a plain close and is refused too, while Ok, Yes and No go
        // through.
        if (notClosable && (result == null || result.AssetName == "Close")) return;
        // The flag is lifted before the base class closes, because Hide would refuse as long as it
        // is set. A popup that is used again must have it set anew.
        notClosable = false;
        base.Close(result);
        isClosing = false;
    }

    public override void Hide()
    {
        if (notClosable) return;
        base.Hide();
    }
}
