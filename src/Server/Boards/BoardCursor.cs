using System.Globalization;
using System.Text;
using Quorrin.Server.Data;

namespace Quorrin.Server.Boards;

/// <summary>
/// A place on a board to page on from: the entry's order key (score, when reached, player) and the rank it had. The
/// text is opaque to clients; one that does not parse is refused, never trusted for more than where to start.
/// </summary>
public sealed record BoardCursor(long Rank, long Score, long AchievedMs, string PlayerId)
{
    public static BoardCursor Of(ScoreRow r) => new(r.Rank, r.Score, r.AchievedMs, r.PlayerId);

    public ScoreRow Key => new(Rank, PlayerId, "", Score, AchievedMs);

    public override string ToString() =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Rank}.{Score}.{AchievedMs}.{PlayerId}")))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static BoardCursor? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 200) return null;
        var b64 = text.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        string plain;
        try { plain = Encoding.UTF8.GetString(Convert.FromBase64String(b64)); }
        catch (FormatException) { return null; }
        var parts = plain.Split('.');
        if (parts.Length != 4) return null;
        const NumberStyles n = NumberStyles.None;
        if (!long.TryParse(parts[0], n, CultureInfo.InvariantCulture, out var rank) || rank < 1) return null;
        if (!long.TryParse(parts[1], n, CultureInfo.InvariantCulture, out var score)) return null;
        if (!long.TryParse(parts[2], n, CultureInfo.InvariantCulture, out var at)) return null;
        if (parts[3].Length is 0 or > 64 || !parts[3].All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return null;
        return new BoardCursor(rank, score, at, parts[3]);
    }
}
