/*
 * Measures the work of laying out very long texts and checks where a line is cut with dots. The
 * cost tests build the same kind of text at two lengths and compare widths measured and bytes
 * allocated, not time. The cutting test builds one line and then lays out a slightly longer one to
 * prove the cut came as late as it could.
 */
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

/// <summary>A text far longer than its rectangle costs in proportion to its length, never more.</summary>
[Collection(ProcessWide.Name)]
public class LongTextTests
{
    private static string Sample(string what, int n) => what switch
    {
        "one long word, unwrapped, cut with dots" => new string('W', n),
        "'<' after '<' with one '>' at the end" => new string('<', n) + ">",
        "words wrapped, cut with dots" => string.Concat(Enumerable.Repeat("ab ", n / 3)),
        "one long word, wrapped" => new string('W', n),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The case name picks the settings as well as the text, so rewording a name can change
    /// wrapping or overflow. The '&lt;' case has neither "unwrapped" nor "dots", so it wraps and
    /// overflows.
    /// </summary>
    private static TextLayoutSettings Settings(string what, int n) => new(Sample(what, n), 40, 800, 600,
        Wrap: !what.Contains("unwrapped", StringComparison.Ordinal),
        Overflow: what.Contains("dots", StringComparison.Ordinal) ? TextOverflow.Ellipsis : TextOverflow.Overflow);

    /// <summary>
    /// Both counters only run upwards, so the cost is the difference around one Build. Bytes are
    /// counted for the calling thread alone.
    /// </summary>
    private static (long widths, long bytes) Cost(TextLayoutSettings s)
    {
        var widths = TextLayout.WidthsMeasured;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        TextLayout.Build(s);
        return (TextLayout.WidthsMeasured - widths, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [Theory]
    [InlineData("one long word, unwrapped, cut with dots")]
    [InlineData("'<' after '<' with one '>' at the end")]
    [InlineData("words wrapped, cut with dots")]
    [InlineData("one long word, wrapped")]
    public void Four_times_the_text_costs_about_four_times_the_work(string what)
    {
        // Result thrown away: this first run keeps one-time costs out of the small measurement.
        Cost(Settings(what, 1000));
        // The lengths differ by four, so the limit of 6 leaves slack above 4 and stays far below
        // 16.
        var small = Cost(Settings(what, 20_000));
        var large = Cost(Settings(what, 80_000));
        // Linear work grows four times; work that grows with the square grows sixteen times.
        Assert.True(large.widths < 6 * small.widths, small.widths + " then " + large.widths + " widths");
        Assert.True(large.bytes < 6 * small.bytes, small.bytes + " then " + large.bytes + " bytes");
    }

    [Fact]
    public void A_line_cut_with_dots_keeps_the_longest_start_that_fits_and_ends_in_a_letter()
    {
        var text = "ab   " + new string('W', 5000);
        var size = 40;
        // Room for ten and a half W's, shared by "ab", the spaces, some W's and the dots.
        var width = UiFonts.Regular.Advance('W', size) * 10.5f;
        var l = TextLayout.Build(new TextLayoutSettings(text, size, width, 600, Wrap: false, Overflow: TextOverflow.Ellipsis));
        var shown = l.ToString();
        Assert.EndsWith("W" + TextLayout.Ellipsis, shown);
        Assert.StartsWith("ab   W", shown);
        Assert.True(l.Width <= width + 0.01f, l.Width + " wider than " + width);
        // One letter more would not fit.
        var longer = TextLayout.Build(new TextLayoutSettings(shown[..^1] + "W" + TextLayout.Ellipsis, size, float.MaxValue, 600, Wrap: false));
        Assert.True(longer.Width > width, longer.Width + " fits in " + width);

        // At three widths of 'a' the cut falls inside the first word, leaving one letter before
        // the dots.
        var narrow = TextLayout.Build(new TextLayoutSettings("ab   " + new string('W', 5000), size, UiFonts.Regular.Advance('a', size) * 3f, 600, Wrap: false, Overflow: TextOverflow.Ellipsis));
        Assert.Equal("a" + TextLayout.Ellipsis, narrow.ToString());
    }
}
