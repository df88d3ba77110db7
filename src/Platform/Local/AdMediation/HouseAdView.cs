/*
 * Builds a fullscreen ad on its own canvas and keeps its controls in step with the state of the
 * shown ad. Create makes the canvas and calls Build, which lays out the widgets and ends with a
 * first Refresh; Update then refreshes and reads the keys. Buttons and keys act on the ad, while
 * the view is removed through its own Close, which the presenter calls. Enabling the view captures
 * the keyboard and disabling it gives the keyboard back.
 */
using System.Globalization;
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform;

/// <summary>
/// The fullscreen house ad: the "Ad" badge, the advertiser's card with its call to action, and the top-right
/// control: a countdown, then the close button (interstitial); a skip button and a progress bar until the reward,
/// then the close button (rewarded video).
/// </summary>
public sealed class HouseAdView : Behaviour
{
    public const int SortingOrder = 32000;

    private AdMediationShownAd? ad;
    private Text? countdown;
    private Button? closeButton;
    private Button? skipButton;
    private Image? progress;
    private Text? rewardText;

    /// <summary>
    /// Null before Build and after Close. The presenter compares it with the ad being hidden, so
    /// that it doesn't close the view of another ad.
    /// </summary>
    public AdMediationShownAd? Ad => ad;
    public Button? CloseButton => closeButton;
    public Button? SkipButton => skipButton;
    public Button? CallToAction { get; private set; }
    public Text? Countdown => countdown;

    public static HouseAdView Create(AdMediationShownAd ad)
    {
        EventSystem.EnsureExists();
        var canvas = UiBuilder.CreateCanvas("HouseAd " + ad.Format, SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<HouseAdView>();
        view.Build(ad);
        return view;
    }

    private void Build(AdMediationShownAd shown)
    {
        ad = shown;
        var c = shown.Creative;
        var root = Transform;

        // The backdrop takes every touch: nothing of the game under the ad can be pressed.
        var backdrop = UiBuilder.CreateImage(root, "Backdrop", c.Background);
        backdrop.RaycastTarget = true;

        var badge = UiBuilder.CreateImage(root, "AdBadge", new Color(1f, 0.8f, 0.1f), 10);
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(96, 56), new Vector2(40, -60));
        UiBuilder.CreateText(badge.Transform, "Label", HouseAdText.Of("badge", "Ad"), 34, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleCenter, bold: true);

        var sponsor = UiBuilder.CreateText(root, "Sponsor", HouseAdText.Of("sponsored", "Sponsored by {0}", c.Advertiser), 32, Color.White.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        sponsor.RectTransform.Place(new Vector2(0, 1), new Vector2(600, 56), new Vector2(156, -60));

        countdown = UiBuilder.CreateText(root, "Countdown", "", 36, Color.White, TextAnchor.MiddleCenter, bold: true);
        countdown.RectTransform.Place(new Vector2(1, 1), new Vector2(300, 80), new Vector2(-40, -48));

        // The handler reads the field when clicked, not the parameter of Build, so a click after
        // Close has cleared the field does nothing.
        closeButton = UiBuilder.CreateButton(root, "Close", "\u2715", new Color(0, 0, 0, 0.55f), Color.White, () => ad?.Close(), 48, 48);
        closeButton.RectTransform.Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-40, -40));
        closeButton.GameObject.SetActive(false);

        // The skip button, progress bar and reward text exist only for a rewarded ad and stay null
        // for an interstitial, hence the null checks in Refresh.
        if (shown.IsRewarded)
        {
            skipButton = UiBuilder.CreateButton(root, "Skip", HouseAdText.Of("skip", "Skip"), new Color(0, 0, 0, 0.55f), Color.White, () => ad?.Close(), 34, 40);
            skipButton.RectTransform.Place(new Vector2(1, 1), new Vector2(160, 80), new Vector2(-40, -140));
            var track = UiBuilder.CreateImage(root, "ProgressTrack", Color.White.WithAlpha(0.2f));
            track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1080, 14), Vector2.Zero, new Vector2(0.5f, 0));
            // With the anchors at the left and right edges, the width in SizeDelta is relative to
            // the parent: 0 spans the full width whatever the screen, and 14 stays the height.
            track.RectTransform.AnchorMin = new Vector2(0, 0);
            track.RectTransform.AnchorMax = new Vector2(1, 0);
            track.RectTransform.SizeDelta = new Vector2(0, 14);
            progress = UiBuilder.CreateImage(track.Transform, "Progress", c.Accent);
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0;
            rewardText = UiBuilder.CreateText(root, "Reward", "", 40, Color.White, TextAnchor.MiddleCenter, bold: true);
            rewardText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, 80), new Vector2(0, 60));
        }

        var card = UiBuilder.CreateImage(root, "Card", UiBuilder.Shade(c.Background, 1.6f), 48);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1100), new Vector2(0, 40));
        card.ShadowColor = new Color(0, 0, 0, 0.35f);
        card.ShadowOffset = new Vector2(0, -14);

        var icon = UiBuilder.CreateImage(card.Transform, "Icon", c.Accent, 56);
        icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(280, 280), new Vector2(0, -90));
        // Needs a title of at least one character, as the range throws on an empty string. An
        // empty translation can't cause that, because HouseAdText.Of then falls back to the
        // English title.
        UiBuilder.CreateText(icon.Transform, "Initial", c.LocalTitle[..1], 170, Color.White, TextAnchor.MiddleCenter, bold: true);

        var title = UiBuilder.CreateText(card.Transform, "Title", c.LocalTitle, 86, c.Accent, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 130), new Vector2(0, -430));
        // Translated titles differ in length, so a long one is shrunk to stay within its box.
        title.Overflow = TextOverflow.Shrink;
        var tagline = UiBuilder.CreateText(card.Transform, "Tagline", c.LocalTagline, 46, Color.White, TextAnchor.UpperCenter);
        tagline.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(780, 200), new Vector2(0, -580));

        var stars = UiBuilder.CreateText(card.Transform, "Rating", "\u2605\u2605\u2605\u2605\u2605  4.8", 40, new Color(1f, 0.8f, 0.2f), TextAnchor.MiddleCenter);
        stars.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 70), new Vector2(0, -800));

        CallToAction = UiBuilder.CreateButton(card.Transform, "CallToAction", c.LocalCallToAction, c.Accent, Color.White, () => ad?.Click(), 56, 40);
        CallToAction.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 150), new Vector2(0, 80));

        // Fills in the countdown and button states at once, so the ad doesn't start with blank
        // texts until the first Update.
        Refresh();
    }

    protected override void Update()
    {
        // Runs before the keys are read, so a press in the very frame the close button appears
        // already counts.
        Refresh();
        if (ad == null) return;
        // Holding the keyboard, the ad answers its own keys: back or confirm press its close button once it shows (an
        // interstitial after its countdown, a rewarded video once its reward is granted; skipping one stays a click).
        var back = Input.GetKeyDownFor(this, Key.Escape) || Input.GetPadButtonDownFor(this, PadButton.East);
        var confirm = Input.GetKeyDownFor(this, Key.Enter) || Input.GetKeyDownFor(this, Key.Space) || Input.GetPadButtonDownFor(this, PadButton.South);
        if ((back || confirm) && closeButton != null && closeButton.GameObject.ActiveSelf) ad.Close();
    }

    // A full-screen ad takes the keyboard while it shows: a key must not act on the screens under it.
    protected override void OnEnable() => Input.CaptureKeys(this);
    /// <summary>
    /// Must pair with the capture: while this view stays in the list of holders, the ordinary key,
    /// typed text and pad button reads report nothing to the game.
    /// </summary>
    protected override void OnDisable() => Input.ReleaseKeys(this);

    private void Refresh()
    {
        if (ad == null) return;
        // Rounded up, so 2.1 seconds left reads as 3 and the text doesn't reach 0 while time
        // remains.
        var left = (int)MathF.Ceiling(ad.SecondsLeft);
        if (ad.IsRewarded)
        {
            // 7.5 seconds elapsed of 30 fills a quarter of the bar. A duration of zero or less
            // counts as full, which avoids the division, and the clamp holds the bar at full if
            // the time runs over.
            if (progress != null) progress.FillAmount = ad.Duration <= 0 ? 1 : Math.Clamp(ad.Elapsed / ad.Duration, 0, 1);
            // The granted flag decides the switch, not the bar or the countdown: until the ad sets
            // it, the skip button stays and the close button remains hidden.
            if (ad.RewardGranted)
            {
                countdown!.Content = "";
                if (rewardText != null) rewardText.Content = "\u2713 " + HouseAdText.Of("reward_granted", "Reward granted");
                // This runs on each update, so the ActiveSelf checks keep SetActive to the one
                // time the state changes.
                if (skipButton != null && skipButton.GameObject.ActiveSelf) skipButton.GameObject.SetActive(false);
                if (!closeButton!.GameObject.ActiveSelf) closeButton.GameObject.SetActive(true);
            }
            else
            {
                countdown!.Content = HouseAdText.Of("reward_in", "Reward in {0}s", left);
                if (rewardText != null) rewardText.Content = HouseAdText.Of("reward_hint", "Watch to the end to get your reward");
            }
            return;
        }
        // The countdown and the close button share the top-right corner, so the text is emptied as
        // the button appears.
        if (ad.CanClose)
        {
            countdown!.Content = "";
            if (!closeButton!.GameObject.ActiveSelf) closeButton.GameObject.SetActive(true);
        }
        else countdown!.Content = HouseAdText.Of("close_in", "Close in {0}", left);
    }

    public void Close()
    {
        // Cleared before the destroy, so that a click, Update or Refresh that still arrives finds
        // no ad and does nothing. Only the view goes away here; the ad's own Close isn't called.
        ad = null;
        GameObject.Destroy(GameObject);
    }
}
