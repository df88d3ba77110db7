/*
 * Builds the editor's whole overlay once, in the constructor, and afterwards only recolours,
 * refills, shows or hides what it made. Clicks leave through BrushClicked and IssueClicked as row
 * indices; nothing here changes the selection by itself, so the owner answers by calling
 * ShowBrush. ShowIssues spreads a list over a fixed set of rows, and the remaining Show methods
 * set a single text. Palette and Checks are kept as rectangles so that Covers can test the mouse
 * against them.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The editor's 2D panels over the 3D view: the palette on the left, the checks on the right, a status line and the key help.</summary>
public sealed class EditorPanels
{
    /// <summary>
    /// Landscape layout size for the editor's canvas; the literal sizes in this class are in these
    /// units.
    /// </summary>
    public static readonly Vector2 Reference = new(1280, 800);
    private const float PaletteWidth = 230f;
    private const float ChecksWidth = 340f;
    /// <summary>
    /// Distance from one palette row to the next; the row itself is 4 units lower, which leaves the
    /// gap.
    /// </summary>
    private const float RowHeight = 42f;

    private static readonly Color PanelColor = new(0.09f, 0.07f, 0.22f, 0.86f);
    private static readonly Color Selected = new(1f, 1f, 1f, 0.22f);
    /// <summary>
    /// White at zero alpha: an unselected row keeps its background image and only turns invisible,
    /// so ShowBrush needs no more than a colour change.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
    private static readonly Color TextColor = Color.FromHex("#F4F1FF");
    private static readonly Color Soft = Color.FromHex("#B9B3E8");
    private static readonly Color Bad = Color.FromHex("#FF8A7A");
    private static readonly Color Warn = Color.FromHex("#FFD98A");
    private static readonly Color Good = Color.FromHex("#7BD389");

    /// <summary>
    /// In the order of EditorBrushes.All, so one index serves both lists.
    /// </summary>
    private readonly List<Image> brushRows = new();
    private readonly List<(Text text, Button button)> issueRows = new();
    private readonly Text status;
    private readonly Text message;
    private readonly Text checksTitle;
    private readonly GameObject help;

    public GameObject Root { get; }
    public RectTransform Palette { get; }
    public RectTransform Checks { get; }

    /// <summary>
    /// Carries the index into EditorBrushes.All.
    /// </summary>
    public event Action<int>? BrushClicked;
    /// <summary>
    /// Carries the row's position, which equals the index into the list last given to ShowIssues.
    /// </summary>
    public event Action<int>? IssueClicked;

    public EditorPanels()
    {
        Root = new GameObject("EditorUI");
        var canvas = Root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 10;
        Root.Rt();

        // The bottom margin of 40 keeps the column clear of the status bar; the same applies to
        // Checks below.
        Palette = Panel("Palette", new Vector2(0, 0), new Vector2(0, 1), new Vector2(PaletteWidth, 0), new Vector2(0, 40));
        Label(Palette.Transform, "Title", "Cubes", 26, TextColor, new Vector2(0, -30), PaletteWidth);
        for (var i = 0; i < EditorBrushes.All.Count; i++)
        {
            var brush = EditorBrushes.All[i];
            // A copy for the click handler. The loop variable is shared by all iterations, so
            // capturing i itself would make every row report its final value, the brush count.
            var index = i;
            var row = UiKit.Node("Brush" + i, Palette.Transform);
            // Rows step down from 70 below the panel's top: row 0 at -70, row 13 at -616. More
            // brushes lengthen the column without any scrolling.
            row.Rt().Place(new Vector2(0.5f, 1f), new Vector2(PaletteWidth - 16, RowHeight - 4), new Vector2(0, -70 - i * RowHeight));
            var bg = row.AddComponent<Image>();
            bg.Color = Clear;
            bg.CornerRadius = 10;
            // The event is read at click time, so handlers may subscribe after construction, and a
            // click with none attached does nothing.
            row.AddComponent<Button>().OnClick += () => BrushClicked?.Invoke(index);
            brushRows.Add(bg);
            var swatch = UiKit.Panel(row.Transform, "Swatch", SwatchColor(brush.Kind), 6);
            // Swatch, key and name all ignore the pointer, so a click on them reaches the row's
            // button.
            swatch.RaycastTarget = false;
            swatch.GameObject.Rt().Place(new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(42, 0));
            // From the eleventh brush on, KeyOf returns an empty string and the column stays
            // blank.
            var key = UiKit.Label(row.Transform, "Key", EditorBrushes.KeyOf(i), 22, Soft, true, TextAnchor.MiddleCenter);
            key.RaycastTarget = false;
            key.GameObject.Rt().Place(new Vector2(0f, 0.5f), new Vector2(24, RowHeight), new Vector2(14, 0));
            var name = UiKit.Label(row.Transform, "Name", brush.Name + "  " + brush.Char, 22, TextColor, false, TextAnchor.MiddleLeft);
            name.RaycastTarget = false;
            name.GameObject.Rt().Place(new Vector2(0f, 0.5f), new Vector2(PaletteWidth - 84, RowHeight), new Vector2(76, 0));
        }

        Checks = Panel("Checks", new Vector2(1, 0), new Vector2(1, 1), new Vector2(ChecksWidth, 0), new Vector2(0, 40));
        checksTitle = Label(Checks.Transform, "Title", "Checks", 26, TextColor, new Vector2(0, -30), ChecksWidth);
        // The rows are made once and reused. ShowIssues reads their number from issueRows, so this
        // limit is the only place that sets it; the last row is placed at -72 - 13 * 48 = -696.
        for (var i = 0; i < 14; i++)
        {
            var index = i;
            var row = UiKit.Node("Issue" + i, Checks.Transform);
            row.Rt().Place(new Vector2(0.5f, 1f), new Vector2(ChecksWidth - 20, 46), new Vector2(0, -72 - i * 48));
            var bg = row.AddComponent<Image>();
            bg.Color = Clear;
            var b = row.AddComponent<Button>();
            b.OnClick += () => IssueClicked?.Invoke(index);
            var t = UiKit.Label(row.Transform, "Text", "", 19, Bad, false, TextAnchor.MiddleLeft);
            t.RaycastTarget = false;
            t.Wrap = true;
            t.GameObject.Rt().Stretch(8, 0, 8, 0);
            issueRows.Add((t, b));
        }

        var bar = UiKit.Panel(Root.Transform, "Status", PanelColor);
        // First stretched over the whole screen, then the top anchor is brought down to the bottom
        // edge and the top offset lifts it by 40. The order matters, as Stretch would undo the two
        // later settings. The height of 40 is repeated in the side panels' margin and in Covers,
        // so change all of them together.
        bar.GameObject.Rt().Stretch(0, 0, 0, 0);
        bar.GameObject.Rt().AnchorMax = new Vector2(1, 0);
        bar.GameObject.Rt().OffsetMax = new Vector2(0, 40);
        status = UiKit.Label(bar.Transform, "Text", "", 20, TextColor, false, TextAnchor.MiddleLeft);
        status.GameObject.Rt().Stretch(16, 0, 16, 0);
        message = UiKit.Label(Root.Transform, "Message", "", 24, Color.FromHex("#FFD43B"), true, TextAnchor.MiddleCenter, shadow: true);
        message.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(700, 40), new Vector2(0, 70));

        // Created last, so it follows the other panels among the root's children. Only the object
        // is kept, since the window is just switched on and off.
        help = UiKit.Panel(Root.Transform, "Help", new Color(0.05f, 0.04f, 0.14f, 0.94f), 18).GameObject;
        help.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(660, 640), Vector2.Zero);
        var helpText = UiKit.Label(help.Transform, "Text", HelpText, 19, TextColor, false, TextAnchor.UpperLeft);
        helpText.Wrap = true;
        // Label sets its text to shrink; this replaces that so the help keeps its font size.
        helpText.Overflow = TextOverflow.Overflow;
        helpText.GameObject.Rt().Stretch(28, 20, 28, 20);
        help.SetActive(false);
    }

    /// <summary>
    /// Display text only: no key is read in this class, so changes to the editor's shortcuts must
    /// be entered here by hand.
    /// </summary>
    public const string HelpText =
        "Arrows  move the cursor (Shift+Up/Down: pick rows)\n" +
        "PgUp / PgDn  20 rows    Home / End  first / last row\n" +
        "Q / E  layer down / up     V  top view / angled view\n" +
        "1–9, 0  choose a cube     Tab  next cube\n" +
        "Space or Enter  place     Delete / Backspace  erase\n" +
        "Mouse  left: paint (drag)   right: erase   wheel: scroll\n" +
        "+ / -  or Ctrl+wheel  zoom\n" +
        "Ctrl+Z  undo     Ctrl+Y or Ctrl+Shift+Z  redo\n" +
        "Ctrl+I  insert a row     Ctrl+Delete  delete the row\n" +
        "Ctrl+C / Ctrl+V  copy the picked rows / paste them\n" +
        "Ctrl+L  add a lane     Ctrl+Shift+L  remove a lane\n" +
        "F5  play from the cursor's row (B: the bot plays, Esc: back)\n" +
        "Ctrl+S  save     F1  this help     Esc  quit";

    /// <summary>
    /// Reads the help window's own flag, which SetVisible does not touch: the help can count as
    /// shown while the whole overlay is hidden.
    /// </summary>
    public bool HelpShown => help.ActiveSelf;
    public void ToggleHelp() => help.SetActive(!help.ActiveSelf);
    public void SetVisible(bool visible) => Root.SetActive(visible);

    /// <summary>
    /// Repaints each row, so the previous highlight needs no tracking. An index outside the list,
    /// such as -1, leaves none highlighted. BrushClicked is not raised.
    /// </summary>
    public void ShowBrush(int index)
    {
        for (var i = 0; i < brushRows.Count; i++) brushRows[i].Color = i == index ? Selected : Clear;
    }

    public void ShowIssues(IReadOnlyList<LevelIssue> issues)
    {
        checksTitle.Content = issues.Count == 0 ? "Checks: all good" : "Checks: " + issues.Count;
        checksTitle.Color = issues.Count == 0 ? Good : TextColor;
        for (var i = 0; i < issueRows.Count; i++)
        {
            var (text, button) = issueRows[i];
            var shown = i < issues.Count;
            // Surplus rows are switched off entirely, so their old text vanishes and they cannot
            // be clicked.
            button.GameObject.SetActive(shown);
            if (!shown) continue;
            text.Color = issues[i].Blocking ? Bad : Warn;
            // Only when the issues outnumber the rows does the last row become a summary. With 20
            // issues, rows 0 to 12 show their own and row 13 reads "… and 7 more", from 20 - 13;
            // exactly 14 issues all fit. Row numbers are stored from zero and shown from one.
            text.Content = i == issueRows.Count - 1 && issues.Count > issueRows.Count
                ? "… and " + (issues.Count - i) + " more"
                : "row " + (issues[i].Row + 1) + ": " + issues[i].Message;
        }
    }

    public void ShowStatus(string text) => status.Content = text;
    public void ShowMessage(string text) => message.Content = text;
    public string Message => message.Content;

    /// <summary>Whether a screen point (pixels, bottom left) lies on a panel, where the mouse does not paint.</summary>
    public bool Covers(Vector2 point) =>
        Root.ActiveSelf && (Palette.Contains(point) || Checks.Contains(point) || point.Y < 40f * Root.GetComponent<Canvas>()!.ScaleFactor || help.ActiveSelf);

    /// <summary>
    /// Normal cubes take NormalA directly; the other kinds go through ColorOf.
    /// </summary>
    private static Color SwatchColor(CubeKind kind) => kind == CubeKind.Normal ? TrackPalette.NormalA : TrackPalette.ColorOf(kind);

    /// <summary>
    /// Makes a full-height column at one side. An anchorMin.X above zero means the right: offsets
    /// run from -340 to 0 for Checks, against 0 to 230 for Palette. Only the X of size and the Y of
    /// bottomMargin are used.
    /// </summary>
    private RectTransform Panel(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 bottomMargin)
    {
        var img = UiKit.Panel(Root.Transform, name, PanelColor);
        var rt = img.GameObject.Rt();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(anchorMin.X, 0.5f);
        rt.OffsetMin = new Vector2(anchorMin.X > 0 ? -size.X : 0, bottomMargin.Y);
        rt.OffsetMax = new Vector2(anchorMin.X > 0 ? 0 : size.X, 0);
        return rt;
    }

    /// <summary>
    /// A bold title centred at the parent's top edge, 20 units narrower than the given width; a
    /// negative Y in position moves it down.
    /// </summary>
    private static Text Label(Transform parent, string name, string content, float size, Color color, Vector2 position, float width)
    {
        var t = UiKit.Label(parent, name, content, size, color, true, TextAnchor.MiddleCenter);
        t.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(width - 20, 40), position);
        return t;
    }
}
