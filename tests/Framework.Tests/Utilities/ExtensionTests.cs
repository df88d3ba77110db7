/*
 * Pins down the extension helpers for strings, numbers, dates, collections, JSON, scene objects
 * and images by comparing their results with fixed values. Most tests call a helper directly and
 * need no setup; the object tree test opens a TestWorld because destroyed objects are only checked
 * as gone after a Step. The currency tests replace CultureInfo.CurrentCulture and restore it in a
 * finally block, so that the setting does not leak into later code on the same thread. The record
 * and JSON context at the end supply the generated metadata that the ToJSON check registers first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Talvoro.Platform.Ui;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Utilities;

public class ExtensionTests
{
    [Theory]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("abcdef", 10, "abcdef")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("", 3, "")]
    [InlineData(null, 3, null)]
    public void Truncate_cuts_only_what_is_longer(string? value, int max, string? expected) => Assert.Equal(expected, value.Truncate(max));

    /// <summary>
    /// Letters that split into a base letter and an accent become the base letter when diacritics
    /// is true and are dropped when it is false, hence "cran_de_dmarrage". ß, ø and Æ have no such
    /// split, so only the two spaces between them survive, as "__".
    /// </summary>
    [Theory]
    [InlineData("Écran de démarrage!", true, true, "Ecran_de_demarrage")]
    [InlineData("Écran de démarrage!", false, true, "Ecrandedemarrage")]
    [InlineData("Écran de démarrage!", true, false, "cran_de_dmarrage")]
    [InlineData("level-1/start (v2.0)", true, true, "level1start_v20")]
    [InlineData("ß ø Æ", true, true, "__")]
    public void ToAlphaNumeric_cleans_names_in_its_order(string word, bool underscore, bool diacritics, string expected) =>
        Assert.Equal(expected, word.ToAlphaNumeric(underscore, diacritics));

    [Fact]
    public void String_helpers()
    {
        Assert.Equal("Hello world", "hello world".FirstLetterUpper());
        Assert.Equal("A", "a".FirstLetterUpper());
        Assert.Equal("", "".FirstLetterUpper());
        Assert.Null(((string?)null).FirstLetterUpper());
        // Underscore and dot are kept, while dash, space, exclamation mark and the accented é are
        // dropped instead of converted.
        Assert.Equal("abc_1.2", "a-b c_1.2!é".RemoveSpecialCharacters());
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", "abc".Sha1Encode());
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", "abc".Sha256Encode());
        // The last piece may be shorter than the size, and a size of 0 gives no pieces instead of
        // throwing.
        Assert.Equal(["ab", "cd", "e"], "abcde".Split(2));
        Assert.Empty("".Split(2));
        Assert.Empty("abc".Split(0));
        // Text outside the braces must come back escaped, since a bare h in a TimeSpan format
        // would be read as hours and most other bare letters would be rejected.
        Assert.Equal(@"hh\hmm", "{hh}h{mm}".FormatAccoladeToDisplayTsOrDt());
        Assert.Equal("01h05", new TimeSpan(1, 5, 0).ToString("{hh}h{mm}".FormatAccoladeToDisplayTsOrDt(), CultureInfo.InvariantCulture));
        Assert.Equal(@"dd\ \d\a\y\s", "{dd} days".FormatAccoladeToDisplayTsOrDt());
        Assert.Equal("resume Angstrom", StringExtension.RemoveDiacritics("résumé Ångström"));
    }

    /// <summary>
    /// Values are cut, not rounded: 15,500,000 gives 15M and 1,234,567 gives 1,234K. Shortening
    /// starts at 10,000, so a negative number stays below the threshold and is printed in full. The
    /// French row expects a narrow no-break space as its group separator.
    /// </summary>
    [Theory]
    [InlineData(9999, "en-US", "9,999")]
    [InlineData(10000, "en-US", "10K")]
    [InlineData(12345, "en-US", "12K")]
    [InlineData(100000, "en-US", "100K")]
    [InlineData(1234567, "en-US", "1,234K")]
    [InlineData(15500000, "en-US", "15M")]
    [InlineData(123456789, "en-US", "123M")]
    [InlineData(1234567890, "en-US", "1,234M")]
    [InlineData(-12345, "en-US", "-12,345")]
    [InlineData(1234567, "de-DE", "1.234K")]
    [InlineData(9999, "fr-FR", "9\u202F999")]
    public void KiloFormat_uses_thresholds_and_the_cultures_separators(int num, string culture, string expected) =>
        Assert.Equal(expected, num.KiloFormat(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// As a float, 0.29 is stored slightly below 0.29, so simply cutting the stored value would
    /// give 0.28; this row guards against that. Yen has no decimals, so 1234.5 ends up rounded to
    /// 1,235.
    /// </summary>
    [Theory]
    [InlineData(2.999f, null, "2.99")]
    [InlineData(3.0f, null, "3")]
    [InlineData(0.29f, null, "0.29")]
    [InlineData(19.99f, "en-US", "$19.99")]
    [InlineData(20f, "en-US", "$20")]
    [InlineData(1234.5f, "ja-JP", "￥1,235")]
    public void FormatCurrency_cuts_to_whole_cents_and_shows_cents_only_when_there_are_some(float amount, string? culture, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // Rows without a culture expect "2.99" with a dot, so the current culture is fixed to keep
        // machine settings out of the result.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(expected, amount.FormatCurrency(culture == null ? null : CultureInfo.GetCultureInfo(culture))); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Long_currency_and_enumerations()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The long form keeps digits below one cent, which FormatCurrency would cut away.
            Assert.Equal("0.0123", 0.0123f.FormatCurrencyLong());
            Assert.Equal("$0.0123", 0.0123f.FormatCurrencyLong(CultureInfo.GetCultureInfo("en-US")));
            Assert.Equal("NaN", float.NaN.FormatCurrency());
            // Only the start and end are checked, because the kind of space before the euro sign
            // depends on the culture data.
            var euros = 4.5f.FormatCurrency(CultureInfo.GetCultureInfo("fr-FR"));
            Assert.StartsWith("4,50", euros);
            Assert.EndsWith("€", euros);
        }
        finally { CultureInfo.CurrentCulture = previous; }
        Assert.Equal(DayOfWeek.Tuesday, 2.ToEnum(DayOfWeek.Sunday));
        // 9 is not a defined day, so the fallback argument comes back.
        Assert.Equal(DayOfWeek.Sunday, 9.ToEnum(DayOfWeek.Sunday));
        // Count gives the number of values in the enum type; the value it is called on does not
        // matter.
        Assert.Equal(7, DayOfWeek.Monday.Count());
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 while 3.5 gives 4. Rounding away from zero
    /// would turn the 2500 row into 3.
    /// </summary>
    [Theory]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(3500, 4)]
    [InlineData(-500, 0)]
    public void ToUnixTimestamp_rounds_halves_to_even(int milliseconds, double expected) =>
        Assert.Equal(expected, DateTime.UnixEpoch.AddMilliseconds(milliseconds).ToUnixTimestamp());

    [Fact]
    public void Unix_times_go_both_ways_and_local_times_count_as_local()
    {
        var local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        var stamp = local.ToUnixTimestamp();
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeSeconds(), (long)stamp);
        // The receiver only gives access to the extension; the result depends on the stamp. The
        // round trip is exact because the local time has no fraction of a second.
        var back = default(DateTime).FromUnixTimestamp(stamp);
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(local, back);
        // An unspecified kind must give the same stamp as the local one, so it is read as local
        // time and not as UTC.
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeSeconds(), (long)DateTime.SpecifyKind(local, DateTimeKind.Unspecified).ToUnixTimestamp());
    }

    [Fact]
    public void Misc_and_sequence_helpers()
    {
        Assert.True(5.IsNumber());
        Assert.True(5UL.IsNumber());
        Assert.True(1.5m.IsNumber());
        Assert.True(((byte)1).IsNumber());
        // The type decides, not the content: a string of digits, a bool and null are all refused.
        Assert.False("5".IsNumber());
        Assert.False(((object?)null).IsNumber());
        Assert.False(true.IsNumber());

        var table = new Hashtable { ["a"] = 1, ["b"] = 2 };
        Assert.Equal(2, table.ToDictionary<string, int>()["b"]);

        var map = new Dictionary<string, string> { ["a"] = "1", ["b"] = "x" };
        Assert.Equal("a=1&b=x", map.ToString("&"));
        var e = Assert.ThrowsAny<ArgumentException>(() => ((IDictionary<string, string>?)null).ToString(","));
        // The exact text also shows that no parameter name is attached, since .NET would append it
        // to the message.
        Assert.Equal("Parameter source can not be null.", e.Message);

        // A null sequence reads "empty", but a sequence with no elements gives an empty string.
        Assert.Equal("empty", ((int[]?)null).ExtendedToString());
        Assert.Equal("1,2,3", new[] { 1, 2, 3 }.ExtendedToString());
        Assert.Equal("", Array.Empty<int>().ExtendedToString());

        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // The shuffled order is random, so the test sorts it and checks only that no element was
        // lost or duplicated.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal([7], one);

        // Registration has to come before ToJSON, which finds the metadata for Scored through it.
        FrameworkJson.Add(ScoredJson.Default);
        Assert.Equal("{\"Name\":\"x\",\"Score\":3}", new Scored("x", 3).ToJSON());
        Assert.Equal("null", ((object?)null).ToJSON());
        // A type nobody made known has no metadata in a build without reflection: refused, not guessed.
        Assert.Throws<NotSupportedException>(() => new { Name = "x" }.ToJSON());
    }

    [Fact]
    public void Object_tree_helpers()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        for (var i = 0; i < 4; i++) _ = new GameObject("c" + i, root.Transform);
        root.SetLayer(5, includeChildren: false);
        Assert.Equal(0, a.Layer);
        root.SetLayer(7, includeChildren: true);
        Assert.Equal(7, a1.Layer);

        // The children are a, c0, c1, c2, c3. Start 1 is included and end 3 is not, so c0 and c1
        // go. They leave the child list at once, before the next step.
        root.Transform.RemoveChildren(1, 3);
        Assert.Equal(["a", "c2", "c3"], root.Transform.Children.Select(c => c.GameObject.Name));
        w.Step();
        Assert.Null(GameObject.Find("c0"));
        root.Transform.RemoveChildren();
        Assert.Equal(0, root.Transform.ChildCount);
        w.Step();
        // The grandchild a1 was never removed directly; it goes along with its parent a.
        Assert.False(a1.IsAlive);

        var rect = new GameObject("panel").AddComponent<RectTransform>();
        Assert.Same(rect, rect.SetRect(10, 20, 30, 40));
        // The arguments are left, top, right and bottom insets. OffsetMin takes left and bottom,
        // while OffsetMax takes right and top negated, because it is measured inwards from the
        // upper right corner.
        Assert.Equal(new Vector2(10, 40), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), rect.OffsetMax);
    }

    [Fact]
    public void Sub_images_are_cut_from_the_top_left_and_their_uv_rectangle_matches()
    {
        // Red and green hold each pixel's own x and y, so a copied pixel tells where it came from.
        var image = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                image.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 0, 255));

        // 2x1 at (1, 0) from the top: the source's top row, y = 3.
        var sprite = image.CreateSubSpriteFromTexture(new Vector2(2, 1), new Vector2(1, 0));
        Assert.Equal((2, 1), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(Color.FromBytes(1, 3, 0, 255), sprite.Texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(2, 3, 0, 255), sprite.Texture.GetPixel(1, 0));
        // Starting at 2 with a size of 3 reaches 5, beyond the 4 pixels available.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.CreateSubSpriteFromTexture(new Vector2(3, 3), new Vector2(2, 2)));

        // UV runs from the bottom left: x is 1/4, y is (4 - 0 - 1)/4 = 0.75, and the size is 2/4
        // by 1/4.
        Assert.Equal(new Rect(0.25f, 0.75f, 0.5f, 0.25f), image.GetUVRectToFitTextureOnRawImage(new Vector2(2, 1), new Vector2(1, 0)));
    }
}

/// <summary>
/// A named type is needed here, because an attribute cannot refer to an anonymous one.
/// </summary>
public sealed record Scored(string Name, int Score);

[JsonSerializable(typeof(Scored))]
internal sealed partial class ScoredJson : JsonSerializerContext { }
