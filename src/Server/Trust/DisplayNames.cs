using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorrin.Server;

/// <summary>
/// Chosen display names: which are acceptable, and the folded form two names that look alike share (case, width,
/// compatibility forms, the common Latin / Cyrillic / Greek look-alikes, spaces and separators), which is unique
/// among chosen names. Letters of every script with their combining marks are welcome; characters that show
/// nothing or look blank are not.
/// </summary>
public static partial class DisplayNames
{
    public const int MinLength = 3, MaxLength = Talvoro.Platform.DisplayName.MaxLength;
    /// <summary>Marks on one letter; more is stacking, not writing.</summary>
    private const int MaxMarksInARow = 4;

    public const string Rule = "a name is 3 to 16 letters (with their accents and marks), digits, spaces, '_', '-' or '.', starting and ending with a letter or digit";

    [GeneratedRegex(@"^[\p{L}\p{N}](?:[\p{L}\p{M}\p{N} _.\-]*[\p{L}\p{M}\p{N}])?$", RegexOptions.CultureInvariant)]
    private static partial Regex Shape();

    [GeneratedRegex(@"^player[0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex GivenAtSignIn();

    /// <summary>The name as stored (trimmed, composed), or null when it is not acceptable.</summary>
    public static string? Valid(string? name)
    {
        if (name == null) return null;
        var n = name.Trim().Normalize(NormalizationForm.FormC);
        var length = new StringInfo(n).LengthInTextElements;
        if (length < MinLength || length > MaxLength || n.Length > Talvoro.Platform.DisplayName.MaxChars) return null;
        if (n.Contains("  ", StringComparison.Ordinal)) return null;
        if (!Shape().IsMatch(n)) return null;
        var marks = 0;
        foreach (var rune in n.EnumerateRunes())
        {
            if (Blank(rune)) return null;
            marks = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxMarksInARow) return null;
        }
        // "Player 1234" is what the server names a new player: nobody may take such a name by hand.
        return GivenAtSignIn().IsMatch(Key(n)) ? null : n;
    }

    /// <summary>Letters and marks that draw nothing or only a blank: fillers, joiners, variation selectors.</summary>
    private static bool Blank(Rune r) => r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5
        or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)
        || Rune.GetUnicodeCategory(r) is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.PrivateUse;

    /// <summary>The folded form: equal for names a reader would take for the same.</summary>
    public static string Key(string name)
    {
        var n = name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var b = new StringBuilder(n.Length);
        foreach (var c in n)
        {
            if (c is ' ' or '_' or '-' or '.') continue;
            b.Append(LookAlike(c));
        }
        return b.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>The Latin letter a Cyrillic or Greek one (of either case, here lower) is read as.</summary>
    private static char LookAlike(char c) => c switch
    {
        // Cyrillic
        'а' => 'a', 'в' => 'b', 'е' => 'e', 'і' => 'i', 'ј' => 'j', 'к' => 'k', 'м' => 'm', 'н' => 'h', 'о' => 'o',
        'р' => 'p', 'с' => 'c', 'т' => 't', 'у' => 'y', 'х' => 'x', 'ѕ' => 's', 'һ' => 'h', 'ԁ' => 'd', 'ԛ' => 'q',
        'ԝ' => 'w', 'ӏ' => 'l', 'ү' => 'y',
        // Greek
        'α' => 'a', 'β' => 'b', 'ε' => 'e', 'ζ' => 'z', 'η' => 'h', 'ι' => 'i', 'κ' => 'k', 'μ' => 'm', 'ν' => 'n',
        'ο' => 'o', 'ρ' => 'p', 'τ' => 't', 'υ' => 'y', 'χ' => 'x', 'ϲ' => 'c', 'ϳ' => 'j',
        // Latin forms read as their plain letter
        'ı' => 'i', 'ɑ' => 'a', 'ɡ' => 'g',
        _ => c,
    };
}
