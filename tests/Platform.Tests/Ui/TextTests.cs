/*
 * Checks text from the font's glyphs up to the link under the pointer. The layout tests call
 * TextLayout.Build directly and need no world, while placeholders, links and canvas scaling are
 * tested on a text component inside a UiTestKit world. Many limits are computed from the metrics
 * of UiFonts.Regular at the same pixel size, so the expected line counts follow from the font and
 * not from fixed pixel numbers.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class TextTests
{
    [Fact]
    public void The_shipped_font_covers_the_languages_of_the_game()
    {
        var face = UiFonts.Regular;
        Assert.True(face.IsLoaded, "font file next to the program");
        Assert.True(UiFonts.Bold.IsLoaded);
        foreach (var ch in "àâçéèêëîïôûùüÿœæ ÄÖÜäöüß ¡¿ñáíóú ãõ ìò ÇĞİıŞşğ АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя …“”‘’€★✓")
            if (ch != ' ') Assert.True(face.HasGlyph(ch), "glyph for " + ch);
        Assert.True(face.Advance('W', 100) > face.Advance('i', 100));
    }

    [Fact]
    public void Numbered_parameters_fill_the_placeholders()
    {
        using var w = UiTestKit.World();
        var canvas = UiBuilder.CreateCanvas("C");
        var t = UiBuilder.CreateText(canvas.Transform, "T", "Score {0} / best {1} {2} {x}", 30, Color.White);
        // Two values fill {0} and {1}. A number without a value, {2}, and a name that is no
        // number, {x}, stay in the text as written.
        t.SetParameters(1234, 5.5);
        Assert.Equal("Score 1234 / best 5.5 {2} {x}", t.DisplayedText);
        // Setting one index keeps the values given before.
        t.SetParameter(2, "!");
        Assert.Equal("Score 1234 / best 5.5 ! {x}", t.DisplayedText);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_alignment_places_lines()
    {
        var size = 40;
        var space = UiFonts.Regular.Advance(' ', size);
        var word = UiFonts.Regular.Advance('a', size) * 4;
        var width = word * 2 + space + 1; // two words fit on a line, three do not
        var l = TextLayout.Build(new TextLayoutSettings("aaaa aaaa aaaa aaaa aaaa", size, width, 1000, TextAnchor.UpperRight));
        Assert.Equal(3, l.Lines.Count);
        Assert.Equal("aaaa aaaa \naaaa aaaa \naaaa", l.ToString());
        // The space at a break stays in the line's characters but not in its width: two words and
        // two spaces would be wider than the limit, which has room for one space and 1 pixel.
        foreach (var line in l.Lines) Assert.True(line.Width <= width + 0.01f);
        // Right aligned: the last line's last glyph ends at the right edge.
        var last = l.Glyphs[^1];
        Assert.Equal(width, last.X + last.Advance, 2);
        // Tops count downwards from the first line at 0, so the third line starts two line heights
        // down.
        Assert.Equal(2 * l.LineHeight, l.Lines[2].Top, 3);
    }

    [Fact]
    public void A_word_longer_than_the_width_is_broken_between_characters()
    {
        // Room for 5.5 letters a line cannot hold 16 letters in two lines. With no space to break
        // at, a line must still take at least one character, or the layout would not move on.
        var l = TextLayout.Build(new TextLayoutSettings("abcdefghijklmnop", 40, UiFonts.Regular.Advance('a', 40) * 5.5f, 1000));
        Assert.True(l.Lines.Count >= 3);
        Assert.All(l.Lines, line => Assert.True(line.Count > 0));
    }

    [Theory]
    [InlineData(TextOverflow.Truncate, 2, false)]
    [InlineData(TextOverflow.Ellipsis, 2, true)]
    [InlineData(TextOverflow.Overflow, 5, false)]
    public void Overflow_modes_decide_what_happens_to_lines_that_do_not_fit(TextOverflow mode, int lines, bool endsWithEllipsis)
    {
        var lh = UiFonts.Regular.LineHeightPixels(30);
        // The height holds two and a half lines, and a half line does not count as fitting.
        // Truncate and Ellipsis therefore keep two of the five lines, while Overflow keeps them
        // all.
        var l = TextLayout.Build(new TextLayoutSettings("one\ntwo\nthree\nfour\nfive", 30, 500, lh * 2.5f, Overflow: mode));
        Assert.Equal(lines, l.Lines.Count);
        Assert.Equal(endsWithEllipsis, l.ToString().EndsWith(TextLayout.Ellipsis));
    }

    [Fact]
    public void Ellipsis_cuts_only_the_last_kept_line_of_a_wrapped_text()
    {
        var lh = UiFonts.Regular.LineHeightPixels(30);
        var text = string.Join(" ", Enumerable.Repeat("word", 40));
        var l = TextLayout.Build(new TextLayoutSettings(text, 30, 300, lh * 2.2f, Overflow: TextOverflow.Ellipsis));
        Assert.Equal(2, l.Lines.Count);
        var lines = l.ToString().Split('\n');
        Assert.DoesNotContain(TextLayout.Ellipsis, lines[0]);
        Assert.EndsWith(TextLayout.Ellipsis.ToString(), lines[1]);
        // The space before the cut is dropped, so the ellipsis follows a word directly.
        Assert.DoesNotContain(" " + TextLayout.Ellipsis, lines[1]);
        // The ellipsis counts towards the width: characters have to go until it fits within 300 as
        // well.
        Assert.True(l.Lines[1].Width <= 300.01f);
    }

    [Fact]
    public void Shrink_lowers_the_size_until_the_text_fits()
    {
        // With wrapping off, only a smaller size can bring the title into 200 pixels.
        var l = TextLayout.Build(new TextLayoutSettings("A rather long title", 60, 200, 80, Wrap: false, Overflow: TextOverflow.Shrink, MinPixelSize: 10));
        Assert.True(l.PixelSize < 60);
        Assert.True(l.Width <= 200.5f);
    }

    [Fact]
    public void A_link_is_found_under_the_pointer_in_a_wrapped_rich_text()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var t = UiBuilder.CreateText(canvas.Transform, "T",
            "By playing you accept our <link=\"terms\"><b>terms of use and the privacy rules</b></link> and <color=#ff0000>nothing</color> else <link='help'>help</link>.",
            40, Color.Black, TextAnchor.UpperLeft);
        // The width of 500 is what makes the long link wrap; each line it touches gives it a box
        // of its own.
        t.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 600), Vector2.Zero, new Vector2(0, 1));
        var layout = t.Layout;
        // Tags leave no trace in the plain text, and a link id may stand in double or single
        // quotes.
        Assert.Equal("By playing you accept our terms of use and the privacy rules and nothing else help.", layout.PlainText);
        var terms = layout.Links.Single(l => l.Id == "terms");
        Assert.True(terms.Boxes.Count >= 2, "the link wraps over lines");
        var rect = t.RectTransform.ScreenRect;
        foreach (var box in terms.Boxes)
        {
            // Boxes measure y down from the text's top, the screen measures it up from the bottom.
            // With the text's top at 1920, a box centre at 30 is screen y 1890.
            var screen = new Vector2(rect.X + box.Center.X, rect.YMax - box.Center.Y);
            Assert.Equal("terms", t.FindLinkAt(screen));
        }
        var helpBox = layout.Links.Single(l => l.Id == "help").Boxes.Single();
        Assert.Equal("help", t.FindLinkAt(new Vector2(rect.X + helpBox.X + 2, rect.YMax - helpBox.Y - 2)));
        // The first word is no link; neither is a point below the text.
        Assert.Null(t.FindLinkAt(new Vector2(rect.X + 5, rect.YMax - 5)));
        Assert.Null(t.FindLinkAt(new Vector2(rect.X + 5, rect.Y + 5)));
        // The bold and coloured parts carry their style.
        Assert.Contains(layout.Glyphs, g => g.Bold && g.Link == 0);
        Assert.Contains(layout.Glyphs, g => g.Color == Color.Red);
    }

    [Fact]
    public void Text_size_follows_the_canvas_scale_in_whole_pixels()
    {
        using var w = UiTestKit.World(540, 960);
        var canvas = UiBuilder.CreateCanvas("C");
        var t = UiBuilder.CreateText(canvas.Transform, "T", "Hello", 45, Color.Black);
        // A screen half as wide and high halves the scale: 45 * 0.5 = 22.5, which is rounded to
        // 23.
        Assert.Equal(23, t.PixelSize);
        // The new screen size is followed by a step before the pixel size is read; at this size
        // the scale is 1.
        w.Input.ScreenWidth = 1080; w.Input.ScreenHeight = 1920; w.Step();
        Assert.Equal(45, t.PixelSize);
    }
}
