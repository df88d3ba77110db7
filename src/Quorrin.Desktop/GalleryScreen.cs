/*
 * Builds a page of sample widgets once, in OnCreated, and animates a small part of it in Update.
 * Each section method receives the body rectangle of a card and places its widgets there with At;
 * the few that later code changes are kept in fields, which stay null until their section has run.
 * Widget callbacks report through Status, which writes to one shared text line. The play button
 * closes open popups and opens the popup stack. The ring keeps its starting amount until SetRadial
 * is called, as Update moves just the stripes.
 */
using System.Numerics;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;
using static Quorrin.Desktop.GalleryStyle;

namespace Quorrin.Desktop;

/// <summary>The gallery's screen: every widget of the UI toolkit on cards, built when the view is created.</summary>
internal sealed class GalleryScreen : ScreenView
{
    private RawImage? stripes;
    private Image? radial;
    private Text? radialLabel;
    private Text? status;
    private float phase;
    private ScrollRect? scroll;
    private InputField? nameField;
    /// <summary>
    /// Makes the first-frame setup in Update run a single time, so it does not undo the user's own
    /// scrolling or focus.
    /// </summary>
    private bool scrolled;

    public override void OnCreated()
    {
        var root = Transform;
        var bg = UiBuilder.CreateRect(root, "Background").GameObject.AddComponent<RawImage>();
        bg.Texture = Gradient(Sky, SkyLow);
        // Decoration alone, so it must not catch pointer events.
        bg.RaycastTarget = false;

        // One column of the reference width, centred, so a wide window keeps the layout and shows more background.
        var column = UiBuilder.CreateRect(root, "Column");
        column.AnchorMin = new Vector2(0.5f, 0); column.AnchorMax = new Vector2(0.5f, 1);
        column.SizeDelta = new Vector2(1080, 0);

        // The bottom quarter stays free for the two popups the gallery stacks over the screen.
        Header(column.Transform);
        // The last two numbers are top and height, with 14 between cards: 126 + 180 + 14 = 320,
        // where the next one starts. A height change means moving every card below. The body is 94
        // lower than its card, so 180 leaves 86, the height of these buttons.
        Buttons(Card(column.Transform, "Buttons", "Buttons", 126, 180));
        Toggles(Card(column.Transform, "Toggles", "Toggles", 320, 150));
        Progress(Card(column.Transform, "Progress", "Images, fills, rotation, raw image", 484, 200));
        Texts(Card(column.Transform, "Texts", "Texts", 698, 250));
        Inputs(Card(column.Transform, "Inputs", "Input fields", 962, 170));
        var list = Card(column.Transform, "List", "Scroll list", 1146, 300);
        // The list card reaches down to the sheet, so a window taller than 9:16 shows more rows instead of a gap.
        var listCard = list.ParentRect!;
        // Card returns the body, so its parent is the card itself. Card has already put the upper
        // anchors at the top; moving the lower ones to the bottom makes the offsets decide the
        // height and replaces the 300 passed above. In a column 1920 high the result is the same:
        // 1920 - 1146 - 474 = 300.
        listCard.AnchorMin = new Vector2(0, 0);
        listCard.OffsetMin = new Vector2(30, 474);
        listCard.OffsetMax = new Vector2(-30, -1146);
        List(list);
    }

    private void Header(Transform column)
    {
        var title = UiBuilder.CreateText(column, "Heading", "Widget Gallery", 60, Color.White, TextAnchor.MiddleLeft, bold: true);
        At(title, 40, 16, 640, 96);
        var pill = At(UiBuilder.CreateImage(column, "Coins", new Color(0, 0, 0, 0.22f), 42), 750, 22, 290, 84);
        At(UiBuilder.CreateText(pill.Transform, "Star", "\u2605", 50, Gold, TextAnchor.MiddleCenter, bold: true), 14, 0, 70, 84);
        // The placeholder is filled below with a number formatted in the invariant culture, so it
        // reads 12,500 whatever the system's language.
        At(UiBuilder.CreateText(pill.Transform, "Amount", "{0}", 42, Color.White, TextAnchor.MiddleLeft, bold: true), 90, 0, 190, 84)
            .SetParameters(12500.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Buttons(RectTransform body)
    {
        var play = At(UiBuilder.CreateButton(body.Transform, "Play", "PLAY", Orange, Color.White, OpenPopups), 0, 0, 300, 86);
        // Half the height of 86, for fully round ends.
        play.GetComponent<Image>()!.CornerRadius = 43;
        At(UiBuilder.CreateButton(body.Transform, "Options", "Options", Blue, Color.White, () => Status("Options pressed")), 324, 0, 300, 86);
        var locked = At(UiBuilder.CreateButton(body.Transform, "Locked", "Locked", Grey, Color.White), 648, 0, 300, 86);
        locked.Interactable = false;
    }

    private void Toggles(RectTransform body)
    {
        var music = At(UiBuilder.CreateSwitch(body.Transform, "Music", true, Green, Grey), 0, 0, 112, 58);
        At(UiBuilder.CreateText(body.Transform, "MusicLabel", "Music", Body, Ink, TextAnchor.MiddleLeft), 130, 0, 170, 58);
        var sound = At(UiBuilder.CreateSwitch(body.Transform, "Sound", false, Green, Grey), 324, 0, 112, 58);
        At(UiBuilder.CreateText(body.Transform, "SoundLabel", "Sound", Body, Ink, TextAnchor.MiddleLeft), 454, 0, 170, 58);
        var check = At(UiBuilder.CreateCheckbox(body.Transform, "Hints", "Hints", true, Pink, Color.White, Ink, Body), 648, 0, 300, 58);
        // These handlers are attached before Texts has created the status line. That works because
        // Status reads the field when a toggle changes, not now.
        music.OnValueChanged += on => Status("Music " + (on ? "on" : "off"));
        sound.OnValueChanged += on => Status("Sound " + (on ? "on" : "off"));
        check.OnValueChanged += on => Status("Hints " + (on ? "on" : "off"));
    }

    private void Progress(RectTransform body)
    {
        var track = At(UiBuilder.CreateImage(body.Transform, "Bar", Track, 20), 0, 6, 520, 40);
        var fill = UiBuilder.CreateImage(track.Transform, "Fill", Green, 20);
        fill.Type = ImageType.Filled;
        // The label below has its own 65, so the two must be changed together.
        fill.FillAmount = 0.65f;
        fill.RaycastTarget = false;
        At(UiBuilder.CreateText(body.Transform, "BarLabel", "Progress {0}%", 32, Muted, TextAnchor.MiddleLeft), 0, 58, 250, 44).SetParameters(65);
        stripes = At(UiBuilder.CreateImage(body.Transform, "StripesBack", Track, 14), 270, 66, 250, 28).GameObject.AddComponent<RawImage>();
        stripes.Texture = Stripes(Blue);
        // Shows about 3.88 repeats across and 0.43 up. Either way one repeat covers 28 * 2.3 =
        // 64.4 units, so the stripes are not distorted. The 250 and 28 must match the size given
        // to At above.
        stripes.UvRect = new Rect(0, 0, 250f / 28f / 2.3f, 1 / 2.3f);

        var ring = At(UiBuilder.CreateImage(body.Transform, "RadialBack", Track, 53), 560, 0, 106, 106);
        radial = UiBuilder.CreateImage(ring.Transform, "Radial", Orange);
        radial.RectTransform.Stretch(8, 8, 8, 8);
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillAmount = 0.7f;
        // Covers the middle of the filled image, turning it into a ring: an inset of 22 against 8
        // leaves a band 14 wide. It has to be created after the fill to lie over it, and before
        // the label.
        var hole = UiBuilder.CreateImage(ring.Transform, "Hole", Color.White, 34);
        hole.RectTransform.Stretch(22, 22, 22, 22);
        radialLabel = UiBuilder.CreateText(ring.Transform, "Percent", "70%", 24, Ink, TextAnchor.MiddleCenter, bold: true);

        var avatar = At(UiBuilder.CreateImage(body.Transform, "Avatar", Color.White), 700, 0, 106, 106);
        avatar.Sprite = new Sprite(Avatar());
        // A sprite with rounded corners, turned a quarter: rotation and textured rounding at once.
        var gem = At(UiBuilder.CreateImage(body.Transform, "Gem", Color.White, 14), 858, 18, 70, 70);
        gem.Sprite = new Sprite(Stripes(Pink));
        gem.Rotation = 45;
        gem.ShadowColor = Shadow; gem.ShadowOffset = new Vector2(0, -6);
    }

    private void Texts(RectTransform body)
    {
        At(UiBuilder.CreateText(body.Transform, "Languages", "Café crème · Straße · ¿Niño? · Ação · Città · Привет · Işık", Body, Ink, TextAnchor.UpperLeft), 0, 0, 956, 44)
            .Overflow = TextOverflow.Ellipsis;
        var rich = At(UiBuilder.CreateText(body.Transform, "Rich",
            "By playing you accept our <link=\"terms\">terms of use</link> and the <link=\"privacy\">privacy policy</link>. <b>Bold</b>, <color=#FF5D8F>colour</color>, <u>underline</u> work, and a text too long for its box ends with an ellipsis where it is cut",
            32, Muted, TextAnchor.UpperLeft), 0, 48, 956, 76);
        rich.LinkColor = Blue;
        // Lets the text receive the click that GalleryLinkClick handles; that component looks for
        // the Text on its own object, so both must stay together.
        rich.RaycastTarget = true;
        rich.Overflow = TextOverflow.Ellipsis;
        rich.GameObject.AddComponent<GalleryLinkClick>().OnLink = id => Status("Link: " + id);
        status = At(UiBuilder.CreateText(body.Transform, "Status", "Tap anything: what happens shows here", 28, Green, TextAnchor.UpperLeft, bold: true), 0, 124, 956, 36);
        status.Wrap = false;
        status.Overflow = TextOverflow.Ellipsis;
    }

    private void Inputs(RectTransform body)
    {
        At(UiBuilder.CreateInputField(body.Transform, "Email", "Your e-mail", Color.FromHex("#F4F6FB"), Ink, Body), 0, 0, 466, 76)
            .ContentType = InputContentType.EmailAddress;
        var name = At(UiBuilder.CreateInputField(body.Transform, "Name", "Player name", Color.FromHex("#F4F6FB"), Ink, Body), 490, 0, 466, 76);
        name.CharacterLimit = 16;
        // Set without notifying, and before the handler below is attached, so the status line
        // keeps its opening hint. The name has 14 characters and fits the limit of 16.
        name.SetTextWithoutNotify("Zoë Ærøskøbing");
        nameField = name;
        name.OnValueChanged += t => Status("Name: " + t);
    }

    private void List(RectTransform body)
    {
        var list = UiBuilder.CreateScrollList(body.Transform, "Levels", out var content, spacing: 12, padding: 4);
        // Rows line up with the card's other content; the padding above and below leaves room for their shadows.
        var rows = content.GetComponent<VerticalLayoutGroup>()!;
        // A chained assignment: both sides become 0, while top and bottom keep the padding of the
        // list.
        rows.PaddingLeft = rows.PaddingRight = 0;
        for (var i = 0; i < 18; i++)
        {
            var locked = i >= 9;
            var row = UiBuilder.CreateButton(content.Transform, "Level" + i, "", locked ? Track : Color.FromHex("#F4F6FB"), Ink, null, 36, 24);
            // The layout group takes the row's height from here unless a LayoutElement gives one,
            // and sets the width itself when it controls child widths. With the spacing of 12,
            // rows start 96 apart.
            row.RectTransform.SizeDelta = new Vector2(0, 84);
            row.GetComponent<Image>()!.ShadowOffset = new Vector2(0, -5);
            row.GetComponent<Image>()!.ShadowColor = new Color(0.1f, 0.1f, 0.3f, 0.12f);
            row.PressedScale = 0.98f;
            // A for loop has one variable for all its passes, so a handler using i directly would
            // see its final value 18 and every row would report level 019.
            var n = i;
            row.OnClick += () => Status("Level " + (n + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            row.Interactable = !locked;
            // The button was made with an empty caption, and its text child is found by name here.
            // Without a child called Label this line throws.
            var label = row.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            label.Content = "Level {0}";
            label.SetParameters((i + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            label.Alignment = TextAnchor.MiddleLeft;
            label.Color = locked ? Muted : Ink;
            label.RectTransform.Stretch(36, 0, 300, 0);
            // Filled and hollow stars always add up to three: i = 0 gives 3 and 0, i = 1 gives 2
            // and 1, i = 2 gives 1 and 2, then it repeats. Rows from i = 9 on show the locked text
            // instead.
            var stars = UiBuilder.CreateText(row.Transform, "Stars", locked ? "\u2715 locked" : new string('\u2605', 3 - i % 3) + new string('\u2606', i % 3), 40,
                locked ? Muted : Gold, TextAnchor.MiddleRight, bold: !locked);
            stars.RectTransform.Stretch(600, 0, 36, 0);
        }
        scroll = list;
    }

    private void Status(string message)
    {
        // Messages sent before Texts has run are dropped.
        if (status != null) status.Content = message;
    }

    private void OpenPopups()
    {
        Status("Popups opened");
        // Clears what is open first, so pressing play again does not pile a second pair on the
        // first. Without a navigation manager, both this call and OpenStack do nothing.
        NavigationManager.Instance?.CloseAllPopups();
        GalleryPopups.OpenStack();
    }

    protected override void Update()
    {
        // A little life: the stripes scroll and the ring fills, on the real clock.
        phase += Time.UnscaledDeltaTime;
        // Start a little way down the list so its clipping shows.
        if (!scrolled && scroll != null)
        {
            scroll.VerticalNormalizedPosition = 0.93f;
            scrolled = true;
            // A focused field with a selection shows the caret colour and the selection highlight.
            if (nameField != null)
            {
                nameField.ActivateInputField();
                // Index 4 is just past the first word and its space, so the selection starts at
                // the second word.
                nameField.SelectRange(4, nameField.Content.Length);
            }
        }
        // Keeps the size of the rectangle and moves its left edge. The remainder holds the offset
        // below 1, and since the pattern repeats after 1 the jump back is not seen: 2 s gives 1.2,
        // shown as 0.2, and a full cycle takes about 1.67 s.
        if (stripes != null) stripes.UvRect = stripes.UvRect with { X = phase * 0.6f % 1f };
    }

    public void SetRadial(float amount)
    {
        if (radial == null || radialLabel == null) return;
        radial.FillAmount = amount;
        // Takes a fraction, so 0.7 becomes 70%. MathF.Round sends exact halves to the even number:
        // 0.125 gives 12.5 and shows 12%. The amount is not limited to 0 to 1 here, so the caller
        // has to keep to that range.
        radialLabel.Content = ((int)MathF.Round(amount * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
