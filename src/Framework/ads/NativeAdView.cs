/*
 * Shows one native ad and reports its life to the ad and its unit. SetNativeAd comes first, then
 * Show activates the object, and OnEnable starts a routine that fills the widgets, reports the
 * display and later confirms it. Hide deactivates the object, and OnDisable reports the close. The
 * flags confirmed, hidden and destroyed keep these reports from repeating for the same ad.
 */
using System.Collections;
using Talvoro.Cache;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Ads;

/// <summary>
/// Draws a native ad from its texts and icon. Showing the view displays the ad and confirms the impression after
/// the ad's delay of real time; hiding it reports the close.
/// </summary>
public class NativeAdView : Behaviour
{
    /// <summary>
    /// Each text has a plain and a rich widget; whichever are present get the same content.
    /// </summary>
    public Text? TitleText, IncentText, DescText, ActionText;
    public Text? TitleRichText, IncentRichText, DescRichText, ActionRichText;
    public Button? ActionButton;
    public ImageLoader? Icon;

    protected NativeAd? ad;
    /// <summary>
    /// Set when the display routine starts, not when the ad's Confirm runs.
    /// </summary>
    protected bool confirmed;
    protected bool hidden;
    protected bool destroyed;
    private Button? wiredButton;

    public NativeAd? Ad => ad;

    protected override void Awake()
    {
        // Without an ad there is nothing to draw, so the object stays off until Show is called
        // with an ad set.
        if (ad == null) GameObject.SetActive(false);
    }

    public virtual void SetNativeAd(NativeAd? nativeAd)
    {
        // Clearing the flags gives the new ad its own display, confirmation and close.
        ad = nativeAd;
        confirmed = false;
        hidden = false;
        destroyed = false;
    }

    public virtual void Show()
    {
        if (ad != null) GameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (ad != null && !confirmed) StartRoutine(DisplayRoutine());
    }

    protected override void OnDisable()
    {
        // The close is reported once per ad, however often the object is switched off afterwards.
        if (ad == null || hidden || destroyed) return;
        hidden = true;
        ad.AdUnit?.SetClosed();
    }

    public virtual void Hide()
    {
        if (!destroyed) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        if (ActionButton != null) ActionButton.RemoveAllListeners();
        ad = null;
    }

    private IEnumerator DisplayRoutine()
    {
        // The local keeps the same ad across the waits, since the field can be replaced or cleared
        // meanwhile.
        var shown = ad!;
        // Set before the first wait, so enabling the view again does not start a second routine.
        confirmed = true;
        Fill(shown);
        yield return null;
        shown.Display();
        yield return new WaitForSecondsRealtime(shown.ConfirmDelay);
        shown.Confirm();
    }

    protected virtual void Fill(NativeAd shown)
    {
        SetText(TitleText, TitleRichText, shown.Title);
        SetText(IncentText, IncentRichText, shown.IncentLabel);
        SetText(DescText, DescRichText, shown.Desc);
        SetText(ActionText, ActionRichText, shown.ButtonLabel);
        if (Icon != null)
        {
            // The address wins over a ready texture; with neither, the icon is given null so the
            // last ad's image is not kept as its source.
            if (!string.IsNullOrEmpty(shown.IconUrl)) Icon.SetUrl(shown.IconUrl);
            else if (shown.IconTexture != null) Icon.SetTexture(shown.IconTexture);
            else Icon.SetUrl(null);
        }
        // Fill runs for each new ad, but a button is wired once; otherwise one press would count
        // as several clicks. The handler reads the current ad, so it needs no rewiring.
        if (ActionButton != null && wiredButton != ActionButton)
        {
            ActionButton.OnClick += OnClick;
            wiredButton = ActionButton;
        }
    }

    private void OnClick() => ad?.Click();

    private static void SetText(Text? plain, Text? rich, string? value)
    {
        if (plain != null) plain.Content = value ?? "";
        if (rich != null) rich.Content = value ?? "";
    }
}
