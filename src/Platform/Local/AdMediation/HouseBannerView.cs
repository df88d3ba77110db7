/*
 * Draws one loaded banner slot on a canvas of its own, as a strip or an MREC. Create makes the
 * canvas, adds the view and hands it the slot; Build lays out the parts under one background and
 * ends by calling Place. The slot must already have its creative, as Build reads it without a
 * check. Later calls to Place move the background, and the other parts go with it as its children.
 * Button clicks go back to the slot.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform;

/// <summary>A house banner (a strip) or MREC (a medium rectangle) at one of the nine screen positions.</summary>
public sealed class HouseBannerView : Behaviour
{
    public const int SortingOrder = 31000;
    // Ads are sized in device points; the reference canvas is about three canvas units to a point.
    private const float UnitsPerPoint = 3f;

    private RectTransform? frame;

    public AdMediationBannerSlot? Slot { get; private set; }
    public Button? CallToAction { get; private set; }

    public static HouseBannerView Create(AdMediationBannerSlot slot)
    {
        EventSystem.EnsureExists();
        var canvas = UiBuilder.CreateCanvas("HouseBanner " + slot.AdUnitId, SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<HouseBannerView>();
        view.Build(slot);
        return view;
    }

    private void Build(AdMediationBannerSlot slot)
    {
        Slot = slot;
        var c = slot.Creative!;
        var (w, h) = slot.Size;
        // A fully transparent colour is drawn as white; anything else goes through Lift, so the
        // black the SDK uses by default becomes a dark grey.
        var bg = UiBuilder.CreateImage(Transform, "Background", slot.BackgroundColor.A <= 0 ? Color.White : Lift(slot.BackgroundColor), slot.IsMRec ? 24 : 0);
        bg.RaycastTarget = true;
        bg.OutlineColor = new Color(0, 0, 0, 0.15f);
        bg.OutlineWidth = 3;
        frame = bg.RectTransform;
        // A slot of 300 by 250 points gives a frame of 900 by 750 canvas units.
        frame.SizeDelta = new Vector2(w * UnitsPerPoint, h * UnitsPerPoint);
        // Taken from the colour actually drawn, after any substitute, so the tagline contrasts
        // with what is behind it.
        var text = Readable(bg.Color);

        var badge = UiBuilder.CreateImage(bg.Transform, "AdBadge", new Color(1f, 0.8f, 0.1f), 6);
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(60, 36), new Vector2(8, -8));
        UiBuilder.CreateText(badge.Transform, "Label", HouseAdText.Of("badge", "Ad"), 24, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleCenter, bold: true);

        if (slot.IsMRec)
        {
            var icon = UiBuilder.CreateImage(bg.Transform, "Icon", c.Accent, 36);
            icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -50));
            UiBuilder.CreateText(icon.Transform, "Initial", c.LocalTitle[..1], 120, Color.White, TextAnchor.MiddleCenter, bold: true);
            var title = UiBuilder.CreateText(bg.Transform, "Title", c.LocalTitle, 64, c.Accent, TextAnchor.MiddleCenter, bold: true);
            title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 90), new Vector2(0, -270));
            title.Overflow = TextOverflow.Shrink;
            var tagline = UiBuilder.CreateText(bg.Transform, "Tagline", c.LocalTagline, 38, text, TextAnchor.UpperCenter);
            tagline.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 140), new Vector2(0, -370));
            CallToAction = UiBuilder.CreateButton(bg.Transform, "CallToAction", c.LocalCallToAction, c.Accent, Color.White, () => Slot?.Click(), 46, 32);
            CallToAction.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, 120), new Vector2(0, 50));
        }
        else
        {
            var icon = UiBuilder.CreateImage(bg.Transform, "Icon", c.Accent, 20);
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(80, 0));
            UiBuilder.CreateText(icon.Transform, "Initial", c.LocalTitle[..1], 70, Color.White, TextAnchor.MiddleCenter, bold: true);
            var title = UiBuilder.CreateText(bg.Transform, "Title", c.LocalTitle, 42, c.Accent, TextAnchor.MiddleLeft, bold: true);
            title.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(480, 60), new Vector2(210, 28));
            title.Overflow = TextOverflow.Shrink;
            var tagline = UiBuilder.CreateText(bg.Transform, "Tagline", c.LocalTagline, 26, text, TextAnchor.MiddleLeft);
            tagline.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(480, 60), new Vector2(210, -30));
            tagline.Overflow = TextOverflow.Shrink;
            CallToAction = UiBuilder.CreateButton(bg.Transform, "CallToAction", c.LocalCallToAction, c.Accent, Color.White, () => Slot?.Click(), 30, 22);
            CallToAction.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 90), new Vector2(-24, 0));
        }
        // Place does nothing while frame is null, so it has to come after the background is made.
        Place(slot.Position);
    }

    /// <summary>Moves the view to one of the nine positions (top-left 0 to bottom-right 8), touching the screen's edges.</summary>
    public void Place(int position)
    {
        if (frame == null) return;
        // The middle row does not run left to right: 3 is the centre, 4 the left edge and 5 the
        // right edge. An unknown number lands in the centre.
        var anchor = position switch
        {
            0 => new Vector2(0, 1), 1 => new Vector2(0.5f, 1), 2 => new Vector2(1, 1),
            3 => new Vector2(0.5f, 0.5f), 4 => new Vector2(0, 0.5f), 5 => new Vector2(1, 0.5f),
            6 => new Vector2(0, 0), 7 => new Vector2(0.5f, 0), 8 => new Vector2(1, 0),
            _ => new Vector2(0.5f, 0.5f),
        };
        // Both anchors and the pivot share one point, so the frame keeps its size and its matching
        // corner or edge sits on the screen's. Position 8 gives (1, 0), which puts the ad's lower
        // right corner in the screen's lower right corner.
        frame.AnchorMin = anchor;
        frame.AnchorMax = anchor;
        frame.Pivot = anchor;
        frame.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Only near-black is replaced: (0, 0, 0) sums to 0 and becomes dark grey, while (0.02, 0.02,
    /// 0.02) sums to 0.06 and stays.
    /// </summary>
    private static Color Lift(Color c) => c.R + c.G + c.B < 0.05f ? new Color(0.12f, 0.12f, 0.14f) : c;

    /// <summary>
    /// Compares a weighted brightness with one half: white gives 1 and gets dark text, Lift's grey
    /// gives about 0.12 and gets white text.
    /// </summary>
    private static Color Readable(Color background) =>
        background.R * 0.3f + background.G * 0.59f + background.B * 0.11f > 0.5f ? new Color(0.15f, 0.15f, 0.18f) : Color.White;
}
