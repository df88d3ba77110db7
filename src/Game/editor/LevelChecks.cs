using System.Globalization;

namespace Quorrin;

/// <summary>One thing wrong with a level, and the row (in play order) it points at.</summary>
public readonly record struct LevelIssue(int Row, string Message, bool Blocking = false);

/// <summary>
/// What a level designer is told while editing: the file must parse, have exactly one start and at least one end;
/// a hole longer than a jump with no lane around it, a stretch of track that leads nowhere and fewer than two gems are flagged.
/// </summary>
public static class LevelChecks
{
    /// <summary>The longest run of empty rows a jump at the base speed carries the runner over.</summary>
    public const int MaxJumpGap = 4;

    public static List<LevelIssue> Run(LevelDocument doc)
    {
        var issues = new List<LevelIssue>();
        // What the game itself would refuse comes first, with the file's line and column.
        try { TrackFileParser.Parse(doc.Path, doc.ToText(), isLevel: true); }
        catch (TrackFileException e) when (!e.Message.Contains("start cube", StringComparison.Ordinal) && !e.Message.Contains("end cube", StringComparison.Ordinal))
        {
            issues.Add(new LevelIssue(0, e.Message, Blocking: true));
        }
        catch (TrackFileException) { }
        var file = Grid(doc);

        var starts = file.OfKind(CubeKind.Start).ToList();
        if (starts.Count != 1)
            issues.Add(new LevelIssue(starts.Count > 1 ? starts[1].Row : 0, string.Format(CultureInfo.InvariantCulture, "{0} start cubes: a level has exactly one", starts.Count), Blocking: true));
        var ends = file.OfKind(CubeKind.End).ToList();
        if (ends.Count == 0) issues.Add(new LevelIssue(Math.Max(0, file.Length - 1), "no end cube: a level needs at least one", Blocking: true));
        var gems = file.OfKind(CubeKind.Points).ToList();
        if (gems.Count < 2)
            issues.Add(new LevelIssue(gems.Count > 0 ? gems[0].Row : 0, string.Format(CultureInfo.InvariantCulture, "{0} gem(s): three stars need at least two", gems.Count)));

        // A gem takes the place of a cube: one on the track's own layer leaves a hole under it.
        foreach (var g in gems)
        {
            var under = file.Cells.Any(c => c.Row == g.Row && c.Column == g.Column && c.Height < g.Height && c.Kind is not (CubeKind.Points or CubeKind.PointPlace));
            var beside = file.Cells.Any(c => c.Row == g.Row && c.Height == g.Height && c.Column != g.Column && c.Kind is not (CubeKind.Points or CubeKind.PointPlace));
            if (!under && beside)
                issues.Add(new LevelIssue(g.Row, string.Format(CultureInfo.InvariantCulture,
                    "lane {0}: the gem stands on nothing, so the runner falls there (put it on the layer above the track)", g.Column + 1)));
        }

        var first = starts.Count > 0 ? starts.Min(s => s.Row) : 0;
        var last = ends.Count > 0 ? ends.Min(e => e.Row) : file.Length - 1;
        var surface = Surfaces(file);

        // Dead ends: track from which no row ahead can be reached on this lane or the next ones, by running or jumping.
        for (var row = first; row < last; row++)
        {
            for (var lane = 0; lane < file.Lanes; lane++)
            {
                if (surface[row, lane] is not { } here || HasWayOn(surface, row, lane, here, last)) continue;
                // One line per stretch: only where the track just before did have a way on.
                if (row > first && surface[row - 1, lane] is { } before && !HasWayOn(surface, row - 1, lane, before, last)) continue;
                // Track further on in the same lane: a hole the runner can neither jump nor go around.
                var next = row + 1;
                while (next <= last && surface[next, lane] == null) next++;
                issues.Add(next <= last && next - row - 1 > MaxJumpGap
                    ? new LevelIssue(row + 1, string.Format(CultureInfo.InvariantCulture,
                        "lane {0}: a hole of {1} rows, longer than a jump ({2}), with no lane around it", lane + 1, next - row - 1, MaxJumpGap))
                    : new LevelIssue(row, string.Format(CultureInfo.InvariantCulture, "lane {0}: no way out after row {1}", lane + 1, row + 1)));
            }
        }
        issues.Sort((a, b) => a.Row.CompareTo(b.Row));
        return issues;
    }

    private static TrackFile Grid(LevelDocument doc)
    {
        var file = new TrackFile { Path = doc.Path, Name = doc.Name, Lanes = doc.Lanes, Length = doc.RowCount };
        foreach (var h in doc.Heights)
            for (var row = 0; row < doc.RowCount; row++)
                for (var lane = 0; lane < doc.Lanes; lane++)
                    if (TrackFileParser.Alphabet.TryGetValue(doc.Get(row, lane, h), out var kind))
                        file.Cells.Add(new TrackCell(row, lane, h, kind, 0, 0));
        return file;
    }

    // The top of the highest cube the runner can stand on in each row and lane (null: a hole).
    private static int?[,] Surfaces(TrackFile file)
    {
        var s = new int?[Math.Max(1, file.Length), file.Lanes];
        foreach (var c in file.Cells)
        {
            if (c.Kind is CubeKind.Points or CubeKind.PointPlace) continue;
            if (s[c.Row, c.Column] is not { } h || c.Height > h) s[c.Row, c.Column] = c.Height;
        }
        return s;
    }

    private static bool Clear(int?[,] surface, int row, int ahead, int lane, int height)
    {
        for (var k = 1; k < ahead; k++)
            if (surface[row + k, lane] is { } h && h > height + 1) return false;
        return true;
    }

    private static bool HasWayOn(int?[,] surface, int row, int lane, int height, int last)
    {
        var lanes = surface.GetLength(1);
        for (var ahead = 1; ahead <= MaxJumpGap + 1 && row + ahead <= last; ahead++)
            for (var l = Math.Max(0, lane - 1); l <= Math.Min(lanes - 1, lane + 1); l++)
                // A step up of one cube is a jump; anything lower is a drop the runner survives. Nothing on the way may be
                // higher than a jump clears.
                if (surface[row + ahead, l] is { } h && h <= height + 1 && Clear(surface, row, ahead, l, height)) return true;
        return false;
    }
}
