/*
 * Builds a reward sheet and a yes/no dialog in code and opens them as a stack. RewardData and
 * ConfirmData describe the popups by name and carry a delegate that builds the template canvas;
 * OpenStack asks the navigation manager for an instance of each. Each view creates its widgets in
 * OnCreated, blocker first and content after it, and its buttons end the popup by passing one of
 * the shared results to Close. The dialog's result travels back to the sheet through OnResult and
 * SetNote.
 */
using System.Numerics;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;
using static Quorrin.Desktop.GalleryStyle;

namespace Quorrin.Desktop;

/// <summary>The gallery's two popups: a bottom sheet and a dialog stacked over it, opened through the navigation manager.</summary>
internal static class GalleryPopups
{
    /// <summary>
    /// OpenStack compares the dialog's answer with this same field, so the buttons must pass these
    /// shared results rather than make their own.
    /// </summary>
    public static readonly PopupResult Yes = new("Yes");
    public static readonly PopupResult No = new("No");
    public static readonly PopupResult Close = new("Close");
    public static readonly PopupResult Claim = new("Claim");

    /// <summary>
    /// The name here must stay equal to the one OpenStack passes to CreatePopup, because the sheet
    /// is requested by string.
    /// </summary>
    public static PopupData RewardData() => new("RewardPopup") { TemplateBuilder = () => Template<RewardPopup>("RewardPopup"), Recyclable = true };
    public static PopupData ConfirmData() => new("ConfirmPopup") { TemplateBuilder = () => Template<ConfirmPopup>("ConfirmPopup") };

    private static GameObject Template<T>(string name) where T : PopupView, new()
    {
        var canvas = UiBuilder.CreateCanvas(name, template: true);
        canvas.GameObject.AddComponent<BackButtonHandler>();
        canvas.GameObject.AddComponent<T>().DefaultResult = Close;
        return canvas.GameObject;
    }

    /// <summary>Opens the sheet, then the dialog above it; the dialog's answer is shown on the sheet.</summary>
    public static void OpenStack()
    {
        var nav = NavigationManager.Instance;
        if (nav == null) return;
        // The cast gives null if the manager returns nothing or another type. The dialog still
        // opens then, and its answer is simply not shown.
        var sheet = nav.CreatePopup("RewardPopup", "daily_reward", PopupPersistenceMode.Inherit) as RewardPopup;
        sheet?.Show();
        var dialog = nav.CreatePopup<ConfirmPopup>("double_reward", PopupPersistenceMode.Inherit);
        if (dialog == null) return;
        // Subscribed before Show, so no answer can come before the handler is there. Every result
        // other than Yes, including the default Close, counts as keeping the reward.
        dialog.OnResult += r => sheet?.SetNote(r == Yes ? "Reward doubled!" : "Reward kept as it is");
        dialog.Show();
    }

    /// <summary>A transparent blocker over the whole canvas: the screen below takes no pointer while a popup is open.</summary>
    public static void Blocker(Transform root, float dim)
    {
        var b = UiBuilder.CreateImage(root, "Blocker", new Color(0.05f, 0.05f, 0.2f, dim));
        b.RaycastTarget = true;
    }

    public static RectTransform Column(Transform root)
    {
        var column = UiBuilder.CreateRect(root, "Column");
        column.AnchorMin = new Vector2(0.5f, 0); column.AnchorMax = new Vector2(0.5f, 1);
        // The anchors meet at the horizontal centre, so 1080 is a fixed width; vertically they
        // span the parent, so 0 means its full height.
        column.SizeDelta = new Vector2(1080, 0);
        return column;
    }
}

/// <summary>A bottom sheet with three reward tiles, a claim button and a close button.</summary>
internal sealed class RewardPopup : PopupView
{
    private Text? note;

    public override void OnCreated()
    {
        base.OnCreated();
        GalleryPopups.Blocker(Transform, 0.08f);
        var column = GalleryPopups.Column(Transform);
        var sheet = UiBuilder.CreateImage(column.Transform, "Sheet", Color.FromHex("#FFF8EE"), 48);
        // Taller than it shows: the lower corners sit below the screen edge.
        sheet.RectTransform.AnchorMin = new Vector2(0, 0); sheet.RectTransform.AnchorMax = new Vector2(1, 0);
        sheet.RectTransform.Pivot = new Vector2(0.5f, 0);
        // Stretched across the 1080 column less 20, the sheet is 1060 wide. Of its 500 height, 40
        // lies below the edge, leaving 460 in view; the gallery's list card ends 474 above the
        // bottom and so clears it by 14.
        sheet.RectTransform.SizeDelta = new Vector2(-20, 500);
        sheet.RectTransform.AnchoredPosition = new Vector2(0, -40);
        sheet.ShadowColor = new Color(0.1f, 0.1f, 0.3f, 0.25f);
        sheet.ShadowOffset = new Vector2(0, 8);
        var tr = sheet.GameObject.AddComponent<ScreenTransition>();
        tr.Kind = TransitionKind.Slide;
        tr.SlideFrom = SlideEdge.Bottom;
        tr.Duration = 0.3f;
        tr.PlayOnEnable = true;

        var s = sheet.Transform;
        At(UiBuilder.CreateImage(s, "Handle", Grey, 6), 480, 16, 100, 12);
        At(UiBuilder.CreateText(s, "Title", "Daily reward", 48, Ink, TextAnchor.UpperLeft, bold: true), 50, 40, 700, 64);
        note = At(UiBuilder.CreateText(s, "Subtitle", "Come back tomorrow for more", 30, Muted, TextAnchor.UpperLeft), 50, 104, 700, 44);
        // Inside a popup, plain Close is the inherited method; the qualified GalleryPopups.Close
        // is the result handed to it.
        var close = At(UiBuilder.CreateButton(s, "Close", "\u2715", Color.FromHex("#EDE3D3"), Ink, () => Close(GalleryPopups.Close), 36, 40), 950, 36, 80, 80);
        close.GetComponent<Image>()!.ShadowOffset = new Vector2(0, -4);
        // The tiles are 280 wide and start 350 apart, which leaves 70 between neighbours.
        Tile(s, "Coins", "\u2605", "250", Gold, 50);
        Tile(s, "Gems", "\u25C6", "5", Pink, 400);
        Tile(s, "Boost", "x2", "1 h", Blue, 750);
        // Centred on the sheet: 320 + 420 / 2 = 530, half of 1060. The radius set below is half
        // the height, which makes the ends round.
        var claim = At(UiBuilder.CreateButton(s, "Claim", "CLAIM", Orange, Color.White, () => Close(GalleryPopups.Claim)), 320, 340, 420, 96);
        claim.GetComponent<Image>()!.CornerRadius = 48;
    }

    private static void Tile(Transform parent, string name, string icon, string amount, Color color, float left)
    {
        var tile = At(UiBuilder.CreateImage(parent, name, Color.White, 30), left, 160, 280, 150);
        tile.ShadowColor = new Color(0.1f, 0.1f, 0.3f, 0.1f);
        tile.ShadowOffset = new Vector2(0, -5);
        At(UiBuilder.CreateText(tile.Transform, "Icon", icon, 60, color, TextAnchor.MiddleCenter, bold: true), 0, 8, 280, 80);
        At(UiBuilder.CreateText(tile.Transform, "Amount", amount, 36, Ink, TextAnchor.MiddleCenter, bold: true), 0, 90, 280, 50);
    }

    public void SetNote(string text)
    {
        // The text exists once OnCreated has run; an earlier call is ignored.
        if (note != null) note.Content = text;
    }
}

/// <summary>A small yes/no dialog.</summary>
internal sealed class ConfirmPopup : PopupView
{
    public override void OnCreated()
    {
        base.OnCreated();
        GalleryPopups.Blocker(Transform, 0.15f);
        var column = GalleryPopups.Column(Transform);
        var box = UiBuilder.CreateImage(column.Transform, "Dialog", Color.White, 40);
        box.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 290), new Vector2(0, 36), new Vector2(0.5f, 0));
        box.ShadowColor = new Color(0.1f, 0.1f, 0.3f, 0.3f);
        box.ShadowOffset = new Vector2(0, -10);
        var tr = box.GameObject.AddComponent<ScreenTransition>();
        tr.Kind = TransitionKind.Fade | TransitionKind.Scale;
        tr.EaseIn = EaseType.OutBack;
        tr.Duration = 0.25f;
        // Both popups are shown in one call, so the dialog starts while the sheet is still sliding
        // and ends at 0.35 s, just after the sheet's 0.3 s.
        tr.Delay = 0.1f;
        tr.PlayOnEnable = true;
        var b = box.Transform;
        At(UiBuilder.CreateText(b, "Title", "Double it?", 44, Ink, TextAnchor.UpperCenter, bold: true), 30, 28, 580, 58);
        At(UiBuilder.CreateText(b, "Body", "Watch a short video to double it.", 30, Muted, TextAnchor.UpperCenter), 40, 88, 560, 80);
        // The two buttons fill the 640 width evenly: 40 margin, 265, a gap of 30, 265, 40 margin.
        At(UiBuilder.CreateButton(b, "No", "No", Color.FromHex("#E9ECF5"), Ink, () => Close(GalleryPopups.No), 38, 36), 40, 184, 265, 80);
        At(UiBuilder.CreateButton(b, "Yes", "Yes", Green, Color.White, () => Close(GalleryPopups.Yes), 38, 36), 335, 184, 265, 80);
    }
}
