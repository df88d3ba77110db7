/*
 * Checks the text field: focus, caret, selection, clipboard, character filters, submitting and
 * several lines. Most tests get a centred field from MakeField, focus it by a click or by
 * ActivateInputField, and then send text and keys through the world's input, stepping after each
 * so that it takes effect. Content holds the real text, while TextComponent holds what is
 * displayed, and the two differ for passwords.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// The field is 800 x 120 in the middle of a 1080 x 1920 window, so a point such as (10, 10)
    /// lies outside it. It is returned empty and without focus; the caller has to activate it
    /// before typing.
    /// </summary>
    private static InputField MakeField(TestWorld w)
    {
        var canvas = UiBuilder.CreateCanvas("C");
        var f = UiBuilder.CreateInputField(canvas.Transform, "Field", "Your e-mail", Color.White, Color.Black);
        f.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 120));
        w.Step();
        return f;
    }

    [Fact]
    public void A_click_focuses_and_typing_edits_at_the_caret()
    {
        using var w = UiTestKit.World(1080, 1920);
        var field = MakeField(w);
        var changes = new List<string>();
        field.OnValueChanged += changes.Add;
        Assert.True(field.Placeholder!.Enabled);

        UiTestKit.Click(w, UiTestKit.CenterOf(field));
        Assert.True(field.IsFocused);
        w.Input.Type("Helo"); w.Step();
        Assert.Equal("Helo", field.Content);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("Helo", field.TextComponent!.Content);

        // The caret goes from 4 back to 3, so the next letter lands between "Hel" and "o" and
        // moves the caret to 4 again.
        w.Input.Tap(Key.Left); w.Step();
        w.Input.Type("l"); w.Step();
        Assert.Equal("Hello", field.Content);
        Assert.Equal(4, field.CaretPosition);

        w.Input.Tap(Key.End); w.Step();
        w.Input.Tap(Key.Backspace); w.Step();
        Assert.Equal("Hell", field.Content);
        w.Input.Tap(Key.Home); w.Step();
        w.Input.Tap(Key.Delete); w.Step();
        Assert.Equal("ell", field.Content);
        // Four letters typed in a single step still report four changes, one per character. Caret
        // moves report none.
        Assert.Equal(new[] { "H", "He", "Hel", "Helo", "Hello", "Hell", "ell" }, changes);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        using var w = UiTestKit.World(1080, 1920);
        var field = MakeField(w);
        field.Content = "abcdef";
        field.ActivateInputField();
        // The caret is put at the end explicitly, so the selection made below has a known starting
        // point.
        field.CaretPosition = 6;
        w.Step();
        w.Input.Hold(Key.LeftShift); w.Step();
        w.Input.Tap(Key.Left); w.Step();
        w.Input.Tap(Key.Left); w.Step();
        w.Input.Release(Key.LeftShift); w.Step();
        // The selection runs from where the caret stood when Shift went down, 6, to where it is
        // now, 4. It outlasts the release of Shift, so the next letter replaces "ef".
        Assert.Equal("ef", field.SelectedText);
        w.Input.Type("X"); w.Step();
        Assert.Equal("abcdX", field.Content);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_filtered_by_content_type_and_limit()
    {
        using var w = UiTestKit.World(1080, 1920);
        // The field reaches the clipboard through the static Application.Host. The host set here
        // would outlast the test, so a fresh one takes its place at the end.
        var host = new HeadlessHost { Clipboard = "12a3-45\n678" };
        Application.Host = host;
        var field = MakeField(w);
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 6;
        field.ActivateInputField();
        w.Input.Hold(Key.LeftControl); w.Step();
        w.Input.Tap(Key.V); w.Step();
        w.Input.Release(Key.LeftControl); w.Step();
        // The letter, the inner minus and the line break are filtered out, leaving 12345678, and
        // the limit then cuts that to six digits.
        Assert.Equal("123456", field.Content);

        // Select all, copy, then typing over it.
        w.Input.Hold(Key.LeftControl); w.Step();
        w.Input.Tap(Key.A); w.Step();
        w.Input.Tap(Key.C); w.Step();
        w.Input.Release(Key.LeftControl); w.Step();
        Assert.Equal("123456", host.Clipboard);
        w.Input.Type("9"); w.Step();
        // The field was full at six characters, so the 9 fits because the selected text is removed
        // first.
        Assert.Equal("9", field.Content);
        Application.Host = new HeadlessHost();
    }

    /// <summary>
    /// The decimal row keeps the leading minus and the first point but drops the second, so
    /// "-1.5.2" becomes "-1.52". The alphanumeric row drops the underscore and the space, while é
    /// counts as a letter.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.EmailAddress, "me @x.org", "me@x.org")]
    [InlineData(InputContentType.DecimalNumber, "-1.5.2", "-1.52")]
    [InlineData(InputContentType.Alphanumeric, "ab_c 9é", "abc9é")]
    [InlineData(InputContentType.Password, "s3cret!", "s3cret!")]
    public void Content_types_filter_typed_characters(InputContentType type, string typed, string expected)
    {
        using var w = UiTestKit.World(1080, 1920);
        var field = MakeField(w);
        field.ContentType = type;
        field.ActivateInputField();
        w.Input.Type(typed); w.Step();
        Assert.Equal(expected, field.Content);
        // Only the display is masked, with one bullet per character; Content still holds the typed
        // text.
        if (type == InputContentType.Password) Assert.Equal(new string('\u2022', expected.Length), field.TextComponent!.Content);
    }

    [Fact]
    public void Enter_submits_a_single_line_field_and_a_click_elsewhere_ends_editing()
    {
        using var w = UiTestKit.World(1080, 1920);
        var field = MakeField(w);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit += submitted.Add;
        field.OnEndEdit += ended.Add;
        UiTestKit.Click(w, UiTestKit.CenterOf(field));
        w.Input.Type("hi"); w.Step();
        w.Input.Tap(Key.Enter); w.Step();
        Assert.Equal(new[] { "hi" }, submitted);
        // Enter both submits the text and ends the editing, so the field has to be clicked again
        // for the second half.
        Assert.False(field.IsFocused);

        UiTestKit.Click(w, UiTestKit.CenterOf(field));
        Assert.True(field.IsFocused);
        UiTestKit.Click(w, new Vector2(10, 10));
        Assert.False(field.IsFocused);
        // One entry comes from Enter and one from the click outside. The second is raised although
        // the text had not changed in between.
        Assert.Equal(new[] { "hi", "hi" }, ended);
        // Typing while not focused changes nothing.
        w.Input.Type("zz"); w.Step();
        Assert.Equal("hi", field.Content);
    }

    [Fact]
    public void A_click_places_the_caret_between_characters()
    {
        using var w = UiTestKit.World(1080, 1920);
        var field = MakeField(w);
        field.Content = "WWWW";
        var text = field.TextComponent!;
        var rect = text.RectTransform.ScreenRect;
        var g = text.Layout.Glyphs;
        // Just right of the middle of the second W: the caret goes after it.
        var x = rect.X + g[1].X + g[1].Advance * 0.75f;
        UiTestKit.Click(w, new Vector2(x, rect.Center.Y));
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void A_multi_line_field_takes_newlines_and_moves_between_lines()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var f = UiBuilder.CreateInputField(canvas.Transform, "Comment", "Comment", Color.White, Color.Black, 40, InputLineType.MultiLine);
        f.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 400));
        w.Step();
        f.ActivateInputField();
        w.Input.Type("abc"); w.Step();
        w.Input.Tap(Key.Enter); w.Step();
        w.Input.Type("def"); w.Step();
        Assert.Equal("abc\ndef", f.Content);
        w.Input.Tap(Key.Up); w.Step();
        // The line break sits at index 3 and the second line runs from 4 to 7. Up keeps the
        // column, so the caret goes from the end of the second line, 7, to the end of the first,
        // 3, and Down takes it back.
        Assert.Equal(3, f.CaretPosition);
        w.Input.Tap(Key.Down); w.Step();
        Assert.Equal(7, f.CaretPosition);
        Assert.True(f.IsFocused);
    }
}
