/*
 * Builds the Talvoro.Platform.Ui objects that screens are made of, in code and from one shared
 * palette. The builders stack: Node makes a parented object with a RectTransform, Panel and Label
 * put an Image or a Text on it, and BigButton, Switch, StarGlyph and Padlock compose those;
 * RoundButton is a BigButton reshaped afterwards. A caller passes the parent and gets back the
 * component it will work with, while the decorative children stay reachable only through the
 * hierarchy. The only state kept between calls is the pair of backdrop textures, made on first use
 * and then shared.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The look of the game's screens in one place: the palette, and builders for the rounded, shadowed panels,
/// buttons, labels and switches that every screen and popup is made of.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Portrait layout size handed to the canvas in CanvasRoot; the sizes and offsets below are in
    /// these units, not in screen pixels.
    /// </summary>
    public static readonly Vector2 Reference = new(1080, 1920);

    public static readonly Color SkyTop = Color.FromHex("#5EC8FF");
    public static readonly Color SkyBottom = Color.FromHex("#7B61FF");
    public static readonly Color Ink = Color.FromHex("#2B2D5C");
    public static readonly Color SoftInk = Color.FromHex("#6A6F9E");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    /// <summary>
    /// The translucent shadow colour that Panel applies when its shadow flag is set.
    /// </summary>
    public static readonly Color CardShade = new(0.10f, 0.08f, 0.35f, 0.28f);
    public static readonly Color Orange = Color.FromHex("#FFB02E");
    public static readonly Color OrangeShade = Color.FromHex("#E0701A");
    public static readonly Color Green = Color.FromHex("#3DDC84");
    public static readonly Color GreenShade = Color.FromHex("#1E9E5A");
    public static readonly Color Teal = Color.FromHex("#2EC4D6");
    public static readonly Color TealShade = Color.FromHex("#168C9C");
    public static readonly Color Pink = Color.FromHex("#FF5C8A");
    public static readonly Color PinkShade = Color.FromHex("#C43462");
    public static readonly Color Purple = Color.FromHex("#8E6CFF");
    public static readonly Color PurpleShade = Color.FromHex("#5C3FD1");
    public static readonly Color Gold = Color.FromHex("#FFD43B");
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.35f);
    public static readonly Color OpenTile = Color.FromHex("#FFFFFF");
    public static readonly Color DoneTile = Color.FromHex("#E6FFF1");
    /// <summary>
    /// Also the off colour of the track in Switch and the keyhole colour in Padlock, so changing it
    /// affects more than tiles.
    /// </summary>
    public static readonly Color LockedTile = Color.FromHex("#B9B3E8");
    public static readonly Color Dim = new(0.08f, 0.05f, 0.25f, 0.55f);

    public const string Star = "\u2605";

    /// <summary>
    /// A null parent goes through CreateTemplate instead of the parented constructor. Both routes
    /// end with a RectTransform, which the layout calls of the other builders need.
    /// </summary>
    public static GameObject Node(string name, Transform? parent)
    {
        var go = parent == null ? GameObject.CreateTemplate(name) : new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Returns the existing RectTransform or adds one, so it can be called repeatedly and on
    /// objects that Node did not make.
    /// </summary>
    public static RectTransform Rt(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A screen or popup root: its own canvas laid out against the portrait reference size.</summary>
    public static GameObject CanvasRoot(string name, int sortingOrder)
    {
        var root = GameObject.CreateTemplate(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortingOrder = sortingOrder;
        // Called for its effect, not its result: the root comes from CreateTemplate rather than
        // Node, so this is what guarantees it a RectTransform.
        root.Rt();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Talvoro.Navigation.BackButtonHandler>();
        return root;
    }

    public static Image Panel(Transform parent, string name, Color color, float radius = 0f, bool shadow = false)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        // The shadow drops 14 units straight down. Without the flag, both shadow properties are
        // left untouched.
        if (shadow) { img.ShadowColor = CardShade; img.ShadowOffset = new Vector2(0, -14); }
        return img;
    }

    /// <summary>Bold labels from this size up (titles, big numbers) and every button label are set in the display face.</summary>
    public const float DisplaySize = 66f;

    public static Text Label(Transform parent, string name, string content, float size, Color color, bool bold = true,
        TextAnchor align = TextAnchor.MiddleCenter, bool shadow = false)
    {
        // Both conditions count: bold at 66 gets the display face, bold at 64 does not, and
        // neither does regular text at 100.
        var display = bold && size >= DisplaySize;
        Text? shadowText = null;
        // The shadow is a second Text with the same content and metrics. It is made before the
        // real one, so it precedes it among the parent's children.
        if (shadow)
        {
            var sh = Node(name + "Shadow", parent);
            shadowText = sh.AddComponent<Text>();
            shadowText.Content = content; shadowText.FontSize = size; shadowText.Bold = bold; shadowText.Display = display; shadowText.Alignment = align;
            shadowText.Overflow = TextOverflow.Shrink;
            shadowText.Color = new Color(0.12f, 0.08f, 0.4f, 0.35f);
            sh.Rt().Stretch(0, 0, 0, 0);
            // The drop grows with the font, 8% of its size: a 50-unit label has its shadow 4 units
            // lower. It is set after Stretch so that the stretched layout is the starting point.
            sh.Rt().AnchoredPosition = new Vector2(0, -size * 0.08f);
        }
        var go = Node(name, parent);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Bold = bold;
        t.Display = display;
        t.Color = color;
        t.Alignment = align;
        t.Overflow = TextOverflow.Shrink;
        go.Rt().Stretch(0, 0, 0, 0);
        // The link needs the main text, so it can only be made here at the end. Callers receive
        // just the main text, never the shadow.
        if (shadowText != null) shadowText.GameObject.AddComponent<TextShadow>().Source = t;
        return t;
    }

    /// <summary>A chunky rounded button with a darker lip under it, a bold label and a click sound.</summary>
    public static Button BigButton(Transform parent, string name, string label, Color face, Color shade, Vector2 size, Vector2 position,
        Vector2? anchor = null, float fontSize = 64f)
    {
        var go = Node(name, parent);
        // With no anchor given, the position counts from the parent's centre.
        go.Rt().Place(anchor ?? new Vector2(0.5f, 0.5f), size, position, new Vector2(0.5f, 0.5f));
        var img = go.AddComponent<Image>();
        img.Color = face;
        // The corner follows the shorter side: a 400 by 150 button gets a radius of 54.
        img.CornerRadius = Math.Min(size.X, size.Y) * 0.36f;
        // The lip is no separate object: it is the image's own shadow, in the darker shade and 12
        // units down.
        img.ShadowColor = shade;
        img.ShadowOffset = new Vector2(0, -12);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Colors = new ColorBlock(Color.White, new Color(1.06f, 1.06f, 1.06f), new Color(0.88f, 0.88f, 0.88f), Color.White, new Color(0.7f, 0.7f, 0.7f, 0.75f));
        // RoundButton finds this child by the name "Gloss", so a rename must be made there too.
        var gloss = Panel(go.Transform, "Gloss", new Color(1, 1, 1, 0.22f), img.CornerRadius * 0.7f);
        // Keeps the decoration from taking the pointer in place of the button below it.
        gloss.RaycastTarget = false;
        // These margins are worked out once from the given size. On a 400 by 150 button they leave
        // a strip of 352 by 63; resizing the button later does not recompute them.
        gloss.GameObject.Rt().Stretch(size.X * 0.06f, size.Y * 0.5f, size.X * 0.06f, size.Y * 0.08f);
        // An empty label creates no text child at all, which RoundButton relies on when it adds
        // its own glyph.
        if (label.Length > 0)
        {
            var text = Label(go.Transform, "Label", label, fontSize, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
            // Set by hand because Label grants the display face only from DisplaySize up, and the
            // default font size of 64 is below that.
            text.Display = true;
            text.Wrap = false;
            text.GameObject.Rt().Stretch(24, 8, 24, 8);
        }
        AddClickSound(go);
        return b;
    }

    /// <summary>A round icon button (back, settings, leaderboard) with a glyph.</summary>
    public static Button RoundButton(Transform parent, string name, string glyph, Color face, Color shade, float diameter, Vector2 position, Vector2 anchor, float glyphSize = 0f)
    {
        // The empty label suppresses the text. The equal sides give a corner radius of 36% of the
        // diameter, which the next line raises to half to make a circle: 43.2 becomes 60 for a
        // diameter of 120.
        var b = BigButton(parent, name, "", face, shade, new Vector2(diameter, diameter), position, anchor);
        b.GetComponent<Image>()!.CornerRadius = diameter / 2;
        // If no child has this name, the gloss silently keeps the radius BigButton gave it.
        var g = b.GameObject.Transform.Children.FirstOrDefault(c => c.Name == "Gloss");
        if (g != null) g.GameObject.GetComponent<Image>()!.CornerRadius = diameter * 0.3f;
        // A glyph size of zero or less means half the diameter. That also decides the typeface:
        // from a diameter of 132 the glyph reaches 66 and so the display face.
        var t = Label(b.Transform, "Glyph", glyph, glyphSize > 0 ? glyphSize : diameter * 0.5f, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        t.GameObject.Rt().Stretch(0, 0, 0, 0);
        return b;
    }

    /// <summary>
    /// Hangs a child under the button with a FeedbackPlayer holding one sound, then adds the
    /// UIButtonEffect once the player is filled. BigButton and Switch already call this, so calling
    /// it again on their result would attach a second set.
    /// </summary>
    public static void AddClickSound(GameObject buttonObject)
    {
        var fx = Node("ClickFx", buttonObject.Transform);
        var player = fx.AddComponent<FeedbackPlayer>();
        player.FeedbackName = "click";
        player.Effects.Add(new SoundFeedback("click", 0.6f));
        fx.AddComponent<UIButtonEffect>();
    }

    /// <summary>An on/off switch: a pill with a knob, green when on.</summary>
    public static Toggle Switch(Transform parent, string name, Vector2 position, Vector2 anchor)
    {
        var go = Node(name, parent);
        go.Rt().Place(anchor, new Vector2(200, 100), position);
        var track = go.AddComponent<Image>();
        track.Color = LockedTile;
        // Half the height of 100, which makes the ends full semicircles.
        track.CornerRadius = 50;
        var on = Panel(go.Transform, "On", Green, 50);
        on.GameObject.Rt().Stretch();
        // There are two knobs and neither travels: this one rests at the left for off, while
        // KnobOn sits at the right inside the green pill. The toggle gets the pill as Graphic and
        // this knob as OffGraphic. Each is 80 high in a track of 100, hence the inset of 10.
        var knob = Panel(go.Transform, "Knob", Color.White, 40, shadow: true);
        knob.GameObject.Rt().Place(new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(10, 0), new Vector2(0, 0.5f));
        var knobOn = Panel(on.Transform, "KnobOn", Color.White, 40, shadow: true);
        knobOn.GameObject.Rt().Place(new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-10, 0), new Vector2(1, 0.5f));
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = on;
        toggle.OffGraphic = knob;
        AddClickSound(go);
        return toggle;
    }

    /// <summary>A vertical gradient, drawn stretched behind a screen.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 128)
    {
        var tex = new Texture2D(1, height) { Name = "gradient" };
        // Row 0 gets the bottom colour and the last row the top one: with 128 rows, y = 127 gives
        // 127/127 = 1. The height must be at least 2, since a single row would divide by zero.
        for (var y = 0; y < height; y++) tex.SetPixel(0, y, Color.Lerp(bottom, top, y / (float)(height - 1)));
        tex.Apply();
        return tex;
    }

    /// <summary>A soft pattern of rounded squares that the menus scroll slowly behind their cards.</summary>
    public static Texture2D Pattern()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "pattern" };
        // The loop writes only the pixels inside the squares, so the rest has to be cleared first.
        tex.Fill(Color.Clear);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Two 16-pixel squares on the diagonal, covering 8 to 23 and 40 to 55. The gap
                // between them is 16 pixels, and so is the gap from 55 across the edge to the next
                // tile's 8, so repeats join evenly.
                var inA = x is >= 8 and < 24 && y is >= 8 and < 24;
                var inB = x is >= 40 and < 56 && y is >= 40 and < 56;
                if (inA || inB) tex.SetPixel(x, y, new Color(1, 1, 1, 0.10f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Filled by the first Backdrop call and reused by later ones. Changing or destroying either
    /// texture would affect every backdrop that uses it.
    /// </summary>
    private static Texture2D? gradient, pattern;

    /// <summary>The shared backdrop of the menus: sky gradient plus the scrolling pattern.</summary>
    public static void Backdrop(Transform parent)
    {
        var bg = Node("Backdrop", parent);
        bg.Rt().Stretch();
        var raw = bg.AddComponent<RawImage>();
        raw.Texture = gradient ??= Gradient(SkyTop, SkyBottom);
        raw.RaycastTarget = false;
        // Added after the gradient, as a sibling rather than a child, so that it comes later in
        // the parent's order.
        var pat = Node("Pattern", parent);
        pat.Rt().Stretch();
        var p = pat.AddComponent<RawImage>();
        p.Texture = pattern ??= Pattern();
        // Nine repeats across and sixteen down match the 1080 by 1920 reference: each tile is 120
        // units both ways, so the squares stay square.
        p.UvRect = new Rect(0, 0, 9, 16);
        p.RaycastTarget = false;
        pat.AddComponent<ScrollRawImage>().Speed = new Vector2(0.15f, 0.1f);
        pat.AddComponent<SquareTiles>();
    }

    /// <summary>
    /// Label fills its parent, so a holder carries the size and position; move the returned text's
    /// parent to move the star. The on flag decides the shadow too, so recolouring an off star
    /// later does not give it one.
    /// </summary>
    public static Text StarGlyph(Transform parent, string name, float size, Vector2 position, Vector2 anchor, bool on = true)
    {
        var holder = Node(name, parent);
        holder.Rt().Place(anchor, new Vector2(size, size), position);
        var t = Label(holder.Transform, "Glyph", Star, size, on ? Gold : StarOff, true, TextAnchor.MiddleCenter, shadow: on);
        return t;
    }

    /// <summary>A small padlock drawn from two shapes.</summary>
    public static GameObject Padlock(Transform parent, string name, float size)
    {
        var go = Node(name, parent);
        go.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero);
        // A clear fill with only an outline leaves a ring. For size 100 it spans -12 to 48
        // vertically and the body -45.5 to 9.5, so the body, added afterwards, overlaps the ring's
        // lower end.
        var shackle = Panel(go.Transform, "Shackle", Color.Clear, size * 0.3f);
        shackle.OutlineColor = Color.FromHex("#6C63B5");
        shackle.OutlineWidth = size * 0.11f;
        shackle.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.55f, size * 0.6f), new Vector2(0, size * 0.18f));
        var body = Panel(go.Transform, "Body", Color.FromHex("#6C63B5"), size * 0.12f);
        body.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.8f, size * 0.55f), new Vector2(0, -size * 0.18f));
        // A child of the body, centred on it. Its colour equals LockedTile, so on such a tile it
        // looks like an opening.
        var hole = Panel(body.Transform, "Hole", LockedTile, size * 0.06f);
        hole.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.12f, size * 0.22f), Vector2.Zero);
        return go;
    }
}
