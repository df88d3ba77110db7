/*
 * Builds the bug report form and the toaster in code and returns each as a template, which
 * BugReportManager copies whenever it opens a form or shows a message. CreateForm lays out a card
 * from top to bottom with the helpers Label, Dot and Field, then adds the BugReportForm component
 * and hands it the widgets. CreateToaster does the same with a single text box. Labels and
 * placeholders are bound to keys of BugReportTranslations, so a key renamed on one side must be
 * renamed on the other.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>The form and the toaster of the bug report tool, built from the UI widgets: a card over a dimmed screen, and a dark pill.</summary>
public static class BugReportTemplates
{
    public const int FormSortingOrder = 900;
    /// <summary>
    /// Higher than FormSortingOrder so the message is not hidden when both are on screen: the
    /// manager shows "sent_message" right after it calls the form's Close.
    /// </summary>
    public const int ToasterSortingOrder = 950;

    /// <summary>
    /// The screen size all positions and sizes below are laid out for. The 940 by 1180 card leaves
    /// 70 units free at each side and 370 above and below.
    /// </summary>
    private static readonly Vector2 reference = new(1080, 1920);
    private static readonly Color ink = Color.FromHex("#2B2D5C");
    private static readonly Color softInk = Color.FromHex("#6A6F9E");
    private static readonly Color fieldBackground = Color.FromHex("#F3F4FA");
    private static readonly Color accent = Color.FromHex("#5C6CFF");
    private static readonly Color dim = new(0.06f, 0.05f, 0.18f, 0.6f);

    /// <summary>
    /// The result is only a template: the manager instantiates it, then fills in the email, sets
    /// the comment limits and subscribes to the events of the copy. Children created later are
    /// drawn over earlier ones, so the order of creation matters for the backdrop, the card and the
    /// submit blocker.
    /// </summary>
    public static BugReportForm CreateForm()
    {
        var canvas = UiBuilder.CreateCanvas("BugReportForm", FormSortingOrder, template: true, referenceResolution: reference);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.GameObject;

        // The dimmed backdrop also takes every pointer event meant for the app below.
        UiBuilder.CreateImage(root.Transform, "Backdrop", dim);

        var card = UiBuilder.CreateImage(root.Transform, "Content", Color.White, 44);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1180));
        card.ShadowColor = new Color(0.05f, 0.03f, 0.2f, 0.35f);
        card.ShadowOffset = new Vector2(0, -14);
        var c = card.Transform;

        var title = Label(c, "Title", "title", 60, ink, TextAnchor.MiddleLeft, bold: true);
        // Anchor and pivot are both the card's top left corner, so x runs right and negative y
        // runs down. The title covers x 60 to 760; the close button, 100 wide and 40 from the
        // right edge, starts at 800.
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(700, 110), new Vector2(60, -40), new Vector2(0, 1));

        var close = UiBuilder.CreateButton(c, "Close", "\u00D7", fieldBackground, softInk, fontSize: 64, cornerRadius: 1000);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-40, -44), new Vector2(1, 1));
        // The cast requires the button's target graphic to be an Image, which is where the shadow
        // is switched off.
        var closeImage = (Image)close.TargetGraphic!;
        closeImage.ShadowColor = Color.Clear;

        // The dot is created before its field because Field passes it to EnhancedInputField, which
        // recolours it together with the border.
        var emailDot = Dot(c, "EmailIcon", new Vector2(60, -212));
        var emailLabel = Label(c, "EmailLabel", "email_label", 38, softInk, TextAnchor.MiddleLeft, bold: true);
        emailLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(780, 56), new Vector2(96, -184), new Vector2(0, 1));
        // Starts 12 below the label, which spans -184 to -240, and ends at -372.
        var email = Field(c, "Email", "email_placeholder", InputLineType.SingleLine, 120, -252, emailDot);
        email.ContentType = InputContentType.EmailAddress;

        // The comment group repeats the email group 228 units lower: dot -212 to -440, label -184
        // to -412, field -252 to -480. Changing the height of the email field means moving all
        // three.
        var commentDot = Dot(c, "CommentIcon", new Vector2(60, -440));
        var commentLabel = Label(c, "CommentLabel", "comment_label", 38, softInk, TextAnchor.MiddleLeft, bold: true);
        commentLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(780, 56), new Vector2(96, -412), new Vector2(0, 1));
        // Reaches from -480 to -920, while the top of the submit button lies at -990 (1180 - 60 -
        // 130). A taller field needs a taller card.
        var comment = Field(c, "Comment", "comment_placeholder", InputLineType.MultiLine, 440, -480, commentDot);

        // The caption is left empty here because the Localizer added to the button's label
        // supplies it.
        var submit = UiBuilder.CreateButton(c, "Submit", "", accent, Color.White, fontSize: 46);
        submit.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 130), new Vector2(0, 60), new Vector2(0.5f, 0));
        submit.Colors = ColorBlock.Default with { Disabled = new Color(1f, 1f, 1f, 0.45f) };
        // Relies on CreateButton naming its caption child "Label"; under any other name Find has
        // nothing to return and this line throws.
        var submitLabel = submit.Transform.Find("Label")!.GameObject;
        submitLabel.AddComponent<Localizer>().Key = "submit_label";

        // A child of the button, so it moves with it. The form receives this object and the
        // caption separately and can switch each on its own.
        var sending = UiBuilder.CreateRect(submit.Transform, "Sending");
        var spinner = UiBuilder.CreateImage(sending.Transform, "Spinner", Color.White, 0);
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        // With a radial fill, 0.3 of the circle is an arc of 108 degrees, which makes the rotation
        // visible.
        spinner.FillAmount = 0.3f;
        spinner.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(-150, 0));
        spinner.GameObject.AddComponent<SpinningImage>();
        var sendingLabel = Label(sending.Transform, "SendingLabel", "sending", 44, Color.White, TextAnchor.MiddleLeft, bold: true);
        // The left-hand pivot puts the start of the text at -100, 22 units right of the spinner,
        // which spans -178 to -122, whatever the length of the translation.
        sendingLabel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 80), new Vector2(-100, 0), new Vector2(0, 0.5f));

        // Drawn over the submit button while the form is incomplete; the missing line sits just above the button.
        var blocker = UiBuilder.CreateImage(c, "SubmitBlocker", Color.Clear, 0);
        // Same anchor, size, offset and pivot as the submit button, so it covers the button
        // exactly; change both together.
        blocker.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 130), new Vector2(0, 60), new Vector2(0.5f, 0));
        var blockerButton = blocker.GameObject.AddComponent<Button>();
        blockerButton.TargetGraphic = blocker;
        // Clear in each state it can take while enabled, so the submit button stays visible
        // beneath it.
        blockerButton.Colors = ColorBlock.Default with { Normal = Color.Clear, Highlighted = Color.Clear, Pressed = Color.Clear, Selected = Color.Clear };
        var missing = UiBuilder.CreateText(c, "Missing", "", 36, Color.FromHex("#E5484D"), TextAnchor.MiddleCenter, true);
        // The button ends 190 above the card's bottom edge (60 + 130), so this line starts 10
        // units over it.
        missing.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 70), new Vector2(0, 200), new Vector2(0.5f, 0));
        missing.Overflow = TextOverflow.Shrink;
        missing.RaycastTarget = false;

        // Added once the widgets exist, since the component gets direct references to them. A new
        // widget the form has to drive must be assigned here as well.
        var form = root.AddComponent<BugReportForm>();
        form.SubmitBlocker = blockerButton;
        form.MissingLabel = missing;
        form.ContentPanel = card.RectTransform;
        form.EmailField = email;
        form.CommentField = comment;
        form.SubmitButton = submit;
        form.CloseButton = close;
        form.SubmitLabel = submitLabel;
        form.SendingIndicator = sending.GameObject;
        form.SendingLabel = sendingLabel;
        return form;
    }

    /// <summary>
    /// The text stays empty in the template; the manager calls SetMessage on each copy with the
    /// localized message.
    /// </summary>
    public static BugReportToaster CreateToaster()
    {
        var canvas = UiBuilder.CreateCanvas("BugReportToaster", ToasterSortingOrder, template: true, referenceResolution: reference);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.GameObject;
        var group = root.AddComponent<CanvasGroup>();
        // Together with the box's own RaycastTarget setting, this lets taps reach whatever lies
        // under the message.
        group.BlocksRaycasts = false;

        var box = UiBuilder.CreateImage(root.Transform, "MessageBox", new Color(0.1f, 0.1f, 0.18f, 0.92f), 1000);
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 130), new Vector2(0, 220), new Vector2(0.5f, 0));
        box.ShadowColor = new Color(0, 0, 0, 0.25f);
        box.ShadowOffset = new Vector2(0, -8);
        var text = UiBuilder.CreateText(box.Transform, "Message", "", 42, Color.White, TextAnchor.MiddleCenter, bold: true);
        // Insets of 40 and 8 leave 780 by 114 units for the text; longer messages shrink to fit.
        text.RectTransform.Stretch(40, 8, 40, 8);
        text.Overflow = TextOverflow.Shrink;

        var toaster = root.AddComponent<BugReportToaster>();
        toaster.MessageText = text;
        toaster.MessageBox = box.RectTransform;
        toaster.FadeGroup = group;
        // Replaces the component's default of 1 second. The last half second is the fade, so the
        // message is fully opaque for 1.5 seconds.
        toaster.duration = 2f;
        return toaster;
    }

    /// <summary>
    /// The key is used twice, as the first text and as the Localizer's key. Wrapping is off, so a
    /// long translation shrinks on one line and does not run into the field below.
    /// </summary>
    private static Text Label(Transform parent, string name, string key, float size, Color color, TextAnchor anchor, bool bold)
    {
        var t = UiBuilder.CreateText(parent, name, key, size, color, anchor, bold);
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        t.GameObject.AddComponent<Localizer>().Key = key;
        return t;
    }

    /// <summary>
    /// Created white because EnhancedInputField sets the real colour; the position is that of the
    /// dot's top left corner.
    /// </summary>
    private static Image Dot(Transform parent, string name, Vector2 position)
    {
        var dot = UiBuilder.CreateImage(parent, name, Color.White, 1000);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0, 1), new Vector2(22, 22), position, new Vector2(0, 1));
        return dot;
    }

    /// <summary>
    /// The top is the distance from the card's upper edge and must be negative to lie inside it;
    /// the field is centred at a fixed width of 820.
    /// </summary>
    private static InputField Field(Transform parent, string name, string placeholderKey, InputLineType lineType, float height, float top, Image icon)
    {
        var field = UiBuilder.CreateInputField(parent, name, placeholderKey, fieldBackground, ink, 40, lineType);
        field.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, height), new Vector2(0, top), new Vector2(0.5f, 1));
        field.Placeholder!.GameObject.AddComponent<Localizer>().Key = placeholderKey;
        // Locked while sending: only a little paler, not greyed out.
        field.Colors = field.Colors with { Disabled = new Color(0.97f, 0.97f, 0.99f, 0.85f) };
        // The same object must carry the InputField, since EnhancedInputField looks it up there.
        // Its colours override the component's defaults, and the border it tints is the outline of
        // the field's background, 4 units wide.
        var look = field.GameObject.AddComponent<EnhancedInputField>();
        look.Icon = icon;
        look.Border = (Image)field.TargetGraphic!;
        look.SelectedColor = accent;
        look.UnselectedColor = new Color(0.78f, 0.79f, 0.86f);
        look.FilledColor = ink;
        ((Image)field.TargetGraphic!).OutlineWidth = 4;
        return field;
    }
}
