/*
 * Builds each popup as a tree of UI objects in code and returns its root, with the view component
 * on it already wired. A public builder first calls Card, which makes the canvas, backdrop,
 * header, labels and close button, then Buttons, which adds OK, Yes and No; after that it adjusts
 * texts, insets and which buttons show. The two helpers share state only through the view's
 * fields, so the button fields can be used only after Buttons has run. Clicks reach the view
 * through method names passed with nameof.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The templates of the game's popups: a dimmed backdrop and a white card with a coloured header.</summary>
public static class Popups
{
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    /// <summary>
    /// The type argument picks the view component put on the root, so a popup with its own
    /// behaviour gets its own subclass. The out value is the white card, the parent for whatever
    /// the caller adds. Title and content start empty, and the three answer buttons are still unset
    /// on return.
    /// </summary>
    internal static T Card<T>(string name, Vector2 size, out Transform card) where T : BasePopupView, new()
    {
        var root = UiKit.CanvasRoot(name + "Popup", 101);
        var view = root.AddComponent<T>();
        var dim = UiKit.Panel(root.Transform, "Dim", UiKit.Dim);
        // Negative insets push the backdrop 200 units past the root on each side, so no undimmed
        // border shows at the edges.
        dim.GameObject.Rt().Stretch(-200, -200, -200, -200);
        var panel = UiKit.Panel(root.Transform, "Card", UiKit.Card, 64, shadow: true);
        panel.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        card = panel.Transform;
        var header = UiKit.Panel(card, "Header", UiKit.Purple, 64);
        // Anchor and pivot are both at the top centre, so the header hangs 190 units down from the
        // card's top edge at the card's full width.
        header.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(size.X, 190), new Vector2(0, 0), new Vector2(0.5f, 1f));
        // Square lower corners where the header meets the card.
        var seam = UiKit.Panel(header.Transform, "Seam", UiKit.Purple);
        var srt = seam.GameObject.Rt();
        srt.AnchorMin = new Vector2(0, 0); srt.AnchorMax = new Vector2(1, 0); srt.Pivot = new Vector2(0.5f, 0);
        // With anchors spanning the header's lower edge, a width of 0 means the header's own
        // width. The height of 70 is just over the corner radius of 64, which is what hides both
        // rounded corners; a larger radius needs a taller seam.
        srt.SizeDelta = new Vector2(0, 70); srt.AnchoredPosition = Vector2.Zero;
        var title = UiKit.Label(header.Transform, "Title", "", 66, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        title.GameObject.Rt().Stretch(40, 20, 40, 20);
        view.header = header.GameObject;
        view.titleLabel = title;
        var content = UiKit.Label(card, "Content", "", 50, UiKit.Ink, false, TextAnchor.MiddleCenter);
        content.Wrap = true;
        // The insets run left, bottom, right, top. The top one, 220, leaves 30 units under the
        // 190-high header, and the bottom one, 240, keeps the text off the buttons.
        content.GameObject.Rt().Stretch(70, 240, 70, 220);
        view.contentLabel = content;
        var close = UiKit.RoundButton(card, "CloseButton", "\u2715", UiKit.Pink, UiKit.PinkShade, 110, new Vector2(-20, 20), new Vector2(1, 1), 56);
        // With the pivot at its middle, the button's centre lies 20 units in from the card's right
        // edge and 20 above its top, so it straddles the corner.
        close.GameObject.Rt().Pivot = new Vector2(0.5f, 0.5f);
        ClickBinding.Bind(close.GameObject, view, nameof(BasePopupView.OnClickClose));
        view.buttonClose = close;
        return view;
    }

    /// <summary>
    /// Makes all three answer buttons for every popup and leaves OK alone visible; a yes/no popup
    /// swaps them afterwards, as BuildAppRate does. Needs the view and card that Card returned.
    /// </summary>
    internal static void Buttons(BasePopupView view, Transform card)
    {
        var ok = UiKit.BigButton(card, "OkButton", L("text.ok"), UiKit.Green, UiKit.GreenShade, new Vector2(440, 150), new Vector2(0, 130), new Vector2(0.5f, 0f), 60);
        ClickBinding.Bind(ok.GameObject, view, nameof(BasePopupView.OnClickOk));
        KeyShortcut.Add(ok, Key.Enter, Key.Space);
        view.buttonOk = ok;
        // The caption is found by the child name "Label", here and for the two buttons below.
        // First throws when no child has that name, so renaming it in UiKit would stop every popup
        // from being built.
        view.buttonOkLabel = ok.GameObject.Transform.Children.First(c => c.Name == "Label").GameObject.GetComponent<Text>();
        var yes = UiKit.BigButton(card, "YesButton", L("text.yes"), UiKit.Green, UiKit.GreenShade, new Vector2(340, 150), new Vector2(190, 130), new Vector2(0.5f, 0f), 56);
        ClickBinding.Bind(yes.GameObject, view, nameof(BasePopupView.OnClickYes));
        // Enter is given to both OK and Yes, so a popup should show one or the other, not both.
        KeyShortcut.Add(yes, Key.Enter, Key.Y);
        view.buttonYes = yes;
        view.buttonYesLabel = yes.GameObject.Transform.Children.First(c => c.Name == "Label").GameObject.GetComponent<Text>();
        // No sits left and Yes right, 380 units apart; at 340 wide each, that leaves a gap of 40.
        var no = UiKit.BigButton(card, "NoButton", L("text.no"), UiKit.Orange, UiKit.OrangeShade, new Vector2(340, 150), new Vector2(-190, 130), new Vector2(0.5f, 0f), 56);
        ClickBinding.Bind(no.GameObject, view, nameof(BasePopupView.OnClickNo));
        KeyShortcut.Add(no, Key.N);
        view.buttonNo = no;
        view.buttonNoLabel = no.GameObject.Transform.Children.First(c => c.Name == "Label").GameObject.GetComponent<Text>();
        // OK is centred over the space Yes and No share, so they start hidden and whoever shows
        // them must hide OK.
        yes.GameObject.SetActive(false);
        no.GameObject.SetActive(false);
    }

    /// <summary>
    /// Title and content stay empty here and must be filled before the popup is of use; only the
    /// button captions have text.
    /// </summary>
    public static GameObject BuildConfirm(string name)
    {
        var view = Card<BasePopupView>(name, new Vector2(920, 860), out var card);
        Buttons(view, card);
        return view.GameObject;
    }

    /// <summary>Practice from a reached row: the row with an earlier and a later button, and start.</summary>
    public static GameObject BuildPractice()
    {
        var view = Card<PracticePopupView>("Practice", new Vector2(920, 860), out var card);
        view.titleLabel!.Content = L("text.practice.title");
        view.contentLabel!.Content = L("text.practice.content");
        // The bottom inset grows from Card's 240 to 470, which frees the band at height 360 for
        // the row text and the buttons on either side of it.
        view.contentLabel.GameObject.Rt().Stretch(70, 470, 70, 220);
        var row = UiKit.Label(card, "Row", "", 56, UiKit.Ink, true);
        row.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(480, 120), new Vector2(0, 360));
        view.rowText = row;
        var earlier = UiKit.RoundButton(card, "EarlierButton", "\u2212", UiKit.Purple, UiKit.PurpleShade, 130, new Vector2(-340, 360), new Vector2(0.5f, 0f), 72);
        ClickBinding.Bind(earlier.GameObject, view, nameof(PracticePopupView.OnClickEarlier));
        var later = UiKit.RoundButton(card, "LaterButton", "+", UiKit.Purple, UiKit.PurpleShade, 130, new Vector2(340, 360), new Vector2(0.5f, 0f), 72);
        ClickBinding.Bind(later.GameObject, view, nameof(PracticePopupView.OnClickLater));
        Buttons(view, card);
        // Only possible after Buttons, which creates this label with the plain OK caption.
        view.buttonOkLabel!.Content = L("text.practice.start");
        view.buttonOk!.IsMainAction = true;
        return view.GameObject;
    }

    /// <summary>
    /// A popup with a single way out: OK becomes the accept button, the close button is hidden and
    /// the view is marked as not closable.
    /// </summary>
    public static GameObject BuildConsent()
    {
        var view = Card<BasePopupView>("Consent", new Vector2(940, 880), out var card);
        Buttons(view, card);
        view.titleLabel!.Content = L("text.consent.title");
        view.contentLabel!.Content = L("text.consent.content");
        view.contentLabel.LinkColor = UiKit.Purple;
        // The handler sits on the content label's own object, since that text is the one holding
        // the links.
        view.contentLabel.GameObject.AddComponent<TMPLinkHandler>();
        view.buttonOkLabel!.Content = L("text.consent.accept");
        view.buttonClose!.GameObject.SetActive(false);
        // Only the accept button accepts the terms: the back key must not close it.
        view.notClosable = true;
        return view.GameObject;
    }

    public static GameObject BuildAppRate()
    {
        var view = Card<BasePopupView>("AppRate", new Vector2(920, 900), out var card);
        Buttons(view, card);
        view.titleLabel!.Content = L("text.rate.title");
        view.contentLabel!.Content = L("text.rate.content");
        // The larger top inset, 330 instead of 220, makes room for the row of stars placed 270
        // below the card's top.
        view.contentLabel.GameObject.Rt().Stretch(70, 260, 70, 330);
        var stars = UiKit.Node("Stars", card);
        stars.Rt().Place(new Vector2(0.5f, 1f), new Vector2(600, 120), new Vector2(0, -270));
        // Subtracting 2 centres the five stars: their x offsets are -220, -110, 0, 110 and 220.
        for (var i = 0; i < 5; i++) UiKit.StarGlyph(stars.Transform, "Star" + i, 100, new Vector2((i - 2) * 110, 0), new Vector2(0.5f, 0.5f));
        // Swaps the default OK for the Yes and No pair, which Buttons left hidden.
        view.buttonOk!.GameObject.SetActive(false);
        view.buttonYes!.GameObject.SetActive(true);
        view.buttonNo!.GameObject.SetActive(true);
        view.buttonYesLabel!.Content = L("text.rate.yes");
        view.buttonNoLabel!.Content = L("text.rate.no");
        return view.GameObject;
    }

    public static GameObject BuildLeaderboard()
    {
        var view = Card<LeaderboardPopupView>("Leaderboard", new Vector2(940, 1400), out var card);
        Buttons(view, card);
        view.titleLabel!.Content = L("text.home.leaderboard");
        view.contentLabel!.GameObject.Rt().Stretch(70, 240, 70, 220);
        // The whole list is text in the one content label, so it starts at the top instead of
        // growing from the middle; the wider line spacing keeps its lines apart.
        view.contentLabel.Alignment = TextAnchor.UpperCenter;
        view.contentLabel.FontSize = 50;
        view.contentLabel.LineSpacing = 1.35f;
        return view.GameObject;
    }
}
