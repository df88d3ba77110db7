/*
 * Edits one string in place and draws its caret and selection over a separate text component. The
 * state is the string plus two indices, caret and anchor; the selection is the span between them
 * and is empty when they are equal. Update turns keys and typed characters into caret moves or
 * calls to Insert, which filters and then hands over to Replace; text set by code goes through
 * SetText instead. Both of those store the string, bring the indices into range, refresh the shown
 * text and only then raise the event. LateUpdate scrolls the text to the caret, and
 * PaintAfterChildren draws with the same layout.
 */
using System.Numerics;
using System.Text;

namespace Talvoro.Platform.Ui;

/// <summary>
/// An editable text. A click focuses it and places the caret; typing (from <see cref="Input.InputString"/>) inserts at
/// the caret, replacing the selection; Backspace, Delete, arrows, Home and End edit and move (with Shift they
/// select); Ctrl+A selects all, Ctrl+C / Ctrl+X copy and cut, Ctrl+V pastes from the clipboard. The content type
/// filters characters, the character limit caps the length. The text shows in <see cref="TextComponent"/>; the
/// <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IDrawAfterChildren
{
    private const float RepeatDelay = 0.45f, RepeatRate = 0.04f;
    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End };
    private string value = "";
    /// <summary>
    /// Both are UTF-16 indices from 0 to value.Length. Code that shortens the value must pull them
    /// back into range, because SelectedText cuts the string with them unchecked.
    /// </summary>
    private int caret, anchor;
    /// <summary>
    /// Real time of the last edit, caret move or focus; the blink phase counts from here, so the
    /// caret is solid right after each of them.
    /// </summary>
    private double lastEdit;
    /// <summary>
    /// Only one key repeats at a time: a newly pressed edit key takes over from the one held
    /// before.
    /// </summary>
    private Key repeatKey = Key.None;
    private float repeatTimer;
    /// <summary>
    /// Kept in canvas units rather than pixels, so the scroll stays in proportion when the canvas
    /// scale changes.
    /// </summary>
    private float scrollUnits;
    /// <summary>
    /// The text's own position before any scrolling, taken once; scrolling is subtracted from it,
    /// so offsets don't add up from frame to frame.
    /// </summary>
    private Vector2? textRestPosition;
    private bool focused;

    public InputField() { PressedScale = 1f; }

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    /// <summary>Longest text in characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public InputLineType LineType { get; set; } = InputLineType.SingleLine;
    /// <summary>
    /// Checked where keys are handled: it blocks erasing, cutting, pasting and typing, while
    /// moving, selecting and copying still work. Setting Content from code is not held back by it.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.15f, 0.15f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.45f, 0.65f, 1f, 0.45f);
    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;
    public char PasswordChar { get; set; } = '\u2022';

    /// <summary>Raised with the new text after every change by the user or by code.</summary>
    public event Action<string>? OnValueChanged;
    /// <summary>Raised when editing ends (focus lost or Enter in a single-line field).</summary>
    public event Action<string>? OnEndEdit;
    /// <summary>Raised when Enter is pressed in a single-line field.</summary>
    public event Action<string>? OnSubmit;

    public string Content
    {
        get => value;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string text) => SetText(text ?? "", notify: false);

    /// <summary>
    /// The private flag can outlast the event system's selection until Update notices, so both must
    /// hold.
    /// </summary>
    public bool IsFocused => focused && IsSelected;
    /// <summary>
    /// Moving the caret this way also drops the selection, since the anchor follows it.
    /// </summary>
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, this.value.Length); anchor = caret; } }
    public int SelectionAnchor => anchor;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => value.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Gives the field the keyboard focus.</summary>
    public void ActivateInputField()
    {
        var es = EventSystem.Current ?? EventSystem.EnsureExists();
        // An object that is already selected brings no change of selection, so editing is started
        // directly.
        if (es.SelectedObject == GameObject) { OnSelect(); return; }
        es.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        // When something else holds the selection it must be left alone, and only this field's own
        // editing is ended.
        if (EventSystem.Current?.SelectedObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
        else if (focused) OnDeselect();
    }

    public void SelectAll() { anchor = 0; caret = value.Length; }

    /// <summary>Selects from <paramref name="from"/> (the anchor) to <paramref name="to"/> (the caret).</summary>
    public void SelectRange(int from, int to)
    {
        anchor = Math.Clamp(from, 0, value.Length);
        caret = Math.Clamp(to, 0, value.Length);
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (focused) DeactivateInputField();
    }

    public void OnSelect()
    {
        // Repeated calls must not restart the blink; OnDeselect has the matching guard so that
        // OnEndEdit is raised once per editing session.
        if (focused) return;
        focused = true;
        lastEdit = Time.RealTimeAsDouble;
    }

    public void OnDeselect()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a handler that calls DeactivateInputField does
        // not end the editing a second time.
        focused = false;
        anchor = caret;
        Raise(OnEndEdit, "OnEndEdit");
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!focused) ActivateInputField();
        if (e.ClickCount >= 2) { SelectAll(); return; }
        caret = IndexAt(e.Position);
        // With Shift held the anchor stays, so the click stretches the selection from it to the
        // clicked index.
        if (!Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift)) anchor = caret;
        lastEdit = Time.RealTimeAsDouble;
    }

    private int IndexAt(Vector2 screen)
    {
        if (TextComponent == null) return value.Length;
        var rect = TextComponent.RectTransform.ScreenRect;
        // Turns a screen point (y up) into layout pixels from the text's top left (y down). With
        // the rectangle's X at 100 and YMax at 300, a click at (130, 290) becomes (30, 10).
        var idx = TextComponent.Layout.IndexAt(new Vector2(screen.X - rect.X, rect.YMax - screen.Y));
        return Math.Clamp(idx, 0, value.Length);
    }

    protected override void Update()
    {
        // Ends editing if the selection went elsewhere without OnDeselect being called. A field
        // that is still selected but not interactable keeps its focus and just ignores the keys.
        if (!IsFocused || !IsInteractable()) { if (focused && !IsSelected) OnDeselect(); return; }
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && Input.GetKeyDown(Key.C)) Copy();
        // Inserting nothing replaces the selection with nothing; without a selection, Insert
        // returns early and no change is raised.
        if (ctrl && Input.GetKeyDown(Key.X) && !ReadOnly) { Copy(); Insert(""); }
        if (ctrl && Input.GetKeyDown(Key.V) && !ReadOnly) Paste();
        foreach (var k in EditKeys)
            if (Repeats(k)) HandleKey(k, shift, ctrl);
        if (Input.GetKeyDown(Key.Enter))
        {
            // A read-only multi-line field takes no line break, so Enter submits there as well.
            if (LineType == InputLineType.MultiLine && !ReadOnly) Insert("\n");
            else { Raise(OnSubmit, "OnSubmit"); DeactivateInputField(); return; }
        }
        var typed = Input.InputString;
        // Ctrl is excluded so that the letter of a shortcut is not typed into the text.
        if (typed.Length > 0 && !ctrl && !ReadOnly) TypeText(typed);
    }

    /// <summary>
    /// True on the frame of the press, again after 0.45 s, then about every 0.04 s while the key is
    /// held, at most once per frame.
    /// </summary>
    private bool Repeats(Key k)
    {
        if (Input.GetKeyDown(k)) { repeatKey = k; repeatTimer = RepeatDelay; return true; }
        if (repeatKey != k) return false;
        if (!Input.GetKey(k)) { repeatKey = Key.None; return false; }
        repeatTimer -= Time.UnscaledDeltaTime;
        if (repeatTimer > 0) return false;
        // Adding instead of assigning keeps the overshoot: a timer at -0.01 restarts at 0.03, so
        // the average rate holds.
        repeatTimer += RepeatRate;
        return true;
    }

    private void HandleKey(Key k, bool shift, bool ctrl)
    {
        switch (k)
        {
            case Key.Backspace:
                if (ReadOnly) return;
                // A selection is erased as a whole; otherwise one character goes, which is two
                // chars for a surrogate pair.
                if (caret != anchor) Insert("");
                else if (caret > 0) { var n = StepBack(caret); Replace(caret - n, caret, ""); }
                break;
            case Key.Delete:
                if (ReadOnly) return;
                if (caret != anchor) Insert("");
                else if (caret < value.Length) Replace(caret, caret + StepForward(caret), "");
                break;
            case Key.Left:
                // Without Shift, an arrow first collapses the selection to its edge: with 2 to 5
                // selected, Left gives 2 and Right gives 5. Ctrl makes no difference in that case.
                if (!shift && caret != anchor) caret = SelectionStart;
                else caret = ctrl ? WordStart(caret) : caret - StepBack(caret);
                if (!shift) anchor = caret;
                break;
            case Key.Right:
                if (!shift && caret != anchor) caret = SelectionEnd;
                else caret = ctrl ? WordEnd(caret) : caret + StepForward(caret);
                if (!shift) anchor = caret;
                break;
            case Key.Up:
            case Key.Down:
                if (LineType != InputLineType.MultiLine) return;
                caret = LineStep(k == Key.Up ? -1 : 1);
                if (!shift) anchor = caret;
                break;
            case Key.Home: caret = 0; if (!shift) anchor = caret; break;
            case Key.End: caret = value.Length; if (!shift) anchor = caret; break;
        }
        lastEdit = Time.RealTimeAsDouble;
    }

    /// <summary>The index on the line above or below the caret, at the caret's x.</summary>
    private int LineStep(int direction)
    {
        if (TextComponent == null) return caret;
        var layout = TextComponent.Layout;
        var p = layout.CaretPosition(caret);
        // Aims at the middle of the neighbouring line, as p.Y is the top of the caret's line. With
        // a line height of 20 and p.Y at 20, up targets 10 and down targets 50.
        var target = new Vector2(p.X, p.Y + layout.LineHeight * (direction + 0.5f));
        // Up from the first line goes to the start of the text, and down from the last line goes
        // to its end.
        if (target.Y < (layout.Lines.Count > 0 ? layout.Lines[0].Top : 0)) return 0;
        if (layout.Lines.Count > 0 && target.Y > layout.Lines[^1].Top + layout.LineHeight) return value.Length;
        return Math.Clamp(layout.IndexAt(target), 0, value.Length);
    }

    /// <summary>
    /// Length of the character before the index: 2 for a surrogate pair, 1 otherwise, 0 at the
    /// start, so the caret does not stop inside a pair.
    /// </summary>
    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(value[at - 1]) && char.IsHighSurrogate(value[at - 2]) ? 2 : at > 0 ? 1 : 0;
    private int StepForward(int at) => at + 1 < value.Length && char.IsHighSurrogate(value[at]) && char.IsLowSurrogate(value[at + 1]) ? 2 : at < value.Length ? 1 : 0;

    /// <summary>
    /// Skips white space first and then the word: in "foo bar", 7 gives 4 and 4 gives 0.
    /// </summary>
    private int WordStart(int at)
    {
        var i = at;
        while (i > 0 && char.IsWhiteSpace(value[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(value[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// The mirror of WordStart: in "foo bar", 0 gives 3 and 3 gives 7.
    /// </summary>
    private int WordEnd(int at)
    {
        var i = at;
        while (i < value.Length && char.IsWhiteSpace(value[i])) i++;
        while (i < value.Length && !char.IsWhiteSpace(value[i])) i++;
        return i;
    }

    /// <summary>Types text at the caret as the keyboard would: '\b' erases, a newline submits a single-line field.</summary>
    public void TypeText(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b') { HandleKey(Key.Backspace, false, false); continue; }
            if (ch is '\n' or '\r')
            {
                if (LineType == InputLineType.MultiLine) Insert("\n");
                else { Raise(OnSubmit, "OnSubmit"); DeactivateInputField(); return; }
                continue;
            }
            if (char.IsControl(ch)) continue;
            Insert(ch.ToString());
        }
    }

    private void Copy()
    {
        // Password text is not put on the clipboard.
        if (caret == anchor || ContentType == InputContentType.Password) return;
        Application.Host.SetClipboard(SelectedText);
    }

    /// <summary>Inserts the clipboard's text at the caret, filtered like typing.</summary>
    public void Paste()
    {
        string clip;
        try { clip = Application.Host.GetClipboard() ?? ""; }
        catch (Exception e) { Log.Error("InputField - Paste() cannot read the clipboard: " + e.Message, e); return; }
        // The pair "\r\n" is replaced first so that it becomes one space, not two.
        if (LineType == InputLineType.SingleLine) clip = clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        Insert(clip);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with the characters of <paramref name="s"/> that are allowed.</summary>
    private void Insert(string s)
    {
        int start = SelectionStart, end = SelectionEnd;
        var sb = new StringBuilder();
        var baseText = value.Remove(start, end - start);
        // The selection is about to go, so its length counts as free: with a limit of 10 and 8
        // characters of which 3 are selected, 5 remain and 5 more fit.
        var room = CharacterLimit > 0 ? CharacterLimit - baseText.Length : int.MaxValue;
        for (var i = 0; i < s.Length && sb.Length < room; i++)
        {
            var ch = s[i];
            // A newline is let through to Accepts, which decides by content and line type.
            // Dropping '\r' turns a pasted "\r\n" into a single "\n".
            if (ch != '\n' && char.IsControl(ch)) continue;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length)
            {
                // A pair needs two places; with one left, insertion stops rather than keeping half
                // of it.
                if (sb.Length + 2 > room) break;
                if (Accepts(ch, baseText, start + sb.Length)) { sb.Append(ch).Append(s[++i]); }
                else i++;
                continue;
            }
            // Includes what was accepted so far, so that the single '.' or '-' rule covers one
            // paste: "1.2.3" in an empty decimal field becomes "1.23".
            var candidate = baseText.Insert(start, sb.ToString());
            if (Accepts(ch, candidate, start + sb.Length)) sb.Append(ch);
        }
        // An empty result still goes on when there is a selection, which is how Insert("") deletes
        // it.
        if (sb.Length == 0 && start == end) return;
        Replace(start, end, sb.ToString());
    }

    /// <summary>
    /// Judges one character against the text it would join, at its index there. Standard and
    /// Password accept everything except a newline in a single-line field.
    /// </summary>
    private bool Accepts(char ch, string text, int at)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !text.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !text.Contains('-')) || (ch == '.' && !text.Contains('.'));
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            case InputContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '-' || ch == '\'';
            case InputContentType.EmailAddress:
                return char.IsLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.@".Contains(ch);
            default:
                return ch != '\n' || LineType == InputLineType.MultiLine;
        }
    }

    private void Replace(int start, int end, string with)
    {
        value = value.Substring(0, start) + with + value.Substring(end);
        // Set before the event, so handlers see the new text with the caret behind it and no
        // selection.
        caret = anchor = start + with.Length;
        lastEdit = Time.RealTimeAsDouble;
        Refresh();
        Raise(OnValueChanged, "OnValueChanged");
    }

    private void SetText(string text, bool notify)
    {
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text.Substring(0, CharacterLimit);
        // Equal text raises nothing, so a handler that writes the same text back does not loop.
        if (text == value) return;
        value = text;
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        Refresh();
        if (notify) Raise(OnValueChanged, "OnValueChanged");
    }

    private void Raise(Action<string>? ev, string name)
    {
        // A handler's exception is logged and goes no further, so the caller can finish its own
        // steps.
        try { ev?.Invoke(value); }
        catch (Exception e) { Log.Error("InputField - " + name + "() failed: " + e.Message, e); }
    }

    /// <summary>Shows the text (masked for passwords) and the placeholder.</summary>
    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            // The mask has one character per char of the value, so layout indices match caret
            // indices.
            TextComponent.Content = ContentType == InputContentType.Password ? new string(PasswordChar, value.Length) : value;
            if (LineType == InputLineType.SingleLine) TextComponent.Wrap = false;
        }
        if (Placeholder != null) Placeholder.Enabled = value.Length == 0;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        KeepCaretVisible();
    }

    private void KeepCaretVisible()
    {
        if (TextComponent == null || LineType != InputLineType.SingleLine) return;
        var rt = TextComponent.RectTransform;
        textRestPosition ??= rt.AnchoredPosition;
        var ppu = rt.PixelsPerUnit.X;
        // Guards the division by ppu below.
        if (ppu <= 0) return;
        var rect = rt.ScreenRect;
        var layout = TextComponent.Layout;
        var caretX = layout.CaretPosition(caret).X;
        var viewWidth = rect.Width;
        var scrollPx = scrollUnits * ppu;
        // Scrolls only as far as needed. With a view of 200 and the caret at 250, an unscrolled
        // text moves to 52, which leaves 2 pixels for the caret.
        if (caretX - scrollPx > viewWidth - 2) scrollPx = caretX - viewWidth + 2;
        if (caretX - scrollPx < 0) scrollPx = caretX;
        // Caps the scroll near the end of the text, so deleting characters pulls the text back,
        // and to 0 once it fits the view with 4 pixels to spare.
        var maxScroll = Math.Max(0, layout.Width - viewWidth + 4);
        scrollPx = Math.Clamp(scrollPx, 0, maxScroll);
        scrollUnits = scrollPx / ppu;
        rt.AnchoredPosition = textRestPosition.Value - new Vector2(scrollUnits, 0);
    }

    public void PaintAfterChildren(IUiPainter painter, float alpha)
    {
        if (!IsFocused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return;
        var rt = TextComponent.RectTransform;
        var rect = rt.ScreenRect;
        var layout = TextComponent.Layout;
        var ppu = rt.PixelsPerUnit.X;
        var clip = RectTransform.ScreenRect;
        painter.PushClip(clip);
        if (caret != anchor)
        {
            foreach (var line in layout.Lines)
            {
                var s = Math.Max(SelectionStart, line.SourceStart);
                var e = Math.Min(SelectionEnd, line.SourceEnd);
                if (e <= s) continue;
                var x0 = layout.CaretPosition(s).X;
                // A selection that reaches the line's end is measured to the right edge of its
                // last glyph; otherwise the caret position at its end is used.
                var x1 = e >= line.SourceEnd && line.Count > 0 ? layout.Glyphs[line.First + line.Count - 1].X + layout.Glyphs[line.First + line.Count - 1].Advance : layout.CaretPosition(e).X;
                // Layout y runs down from the top while the screen's runs up, so the lower edge is
                // YMax minus the line's top and height: 300 - 20 - 20 = 260.
                painter.FillRect(new Rect(rect.X + x0, rect.YMax - line.Top - layout.LineHeight, x1 - x0, layout.LineHeight), SelectionColor with { A = SelectionColor.A * alpha }, 0);
            }
        }
        // Shown for the first 0.53 s of each 1.06 s: after an edit at 10.00 the caret hides at
        // 10.53 and returns at 11.06.
        var blinkOn = (Time.RealTimeAsDouble - lastEdit) % 1.06 < 0.53;
        if (blinkOn && caret == anchor)
        {
            var p = layout.CaretPosition(caret);
            // At least one pixel, so the caret doesn't vanish on a small canvas scale.
            var w = Math.Max(1f, MathF.Round(CaretWidth * ppu));
            var h = layout.LineHeight;
            painter.FillRect(new Rect(MathF.Round(rect.X + p.X), rect.YMax - p.Y - h, w, h), CaretColor with { A = CaretColor.A * alpha }, 0);
        }
        painter.PopClip();
    }

    protected override void OnDestroy() { OnValueChanged = null; OnEndEdit = null; OnSubmit = null; }
}
