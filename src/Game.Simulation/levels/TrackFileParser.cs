// The content loader: level and block files are read when a scene is built, never in a step.
#pragma warning disable RS0030
using System.Globalization;
using System.Numerics;

namespace Quorrin;

/// <summary>
/// Reads the text format of levels and blocks: header lines "key: value", then height sections
/// ("== height N ==") of rows in play order, one character per lane. See content/levels/README.md.
/// </summary>
public static class TrackFileParser
{
    /// <summary>
    /// Lookup is by exact character, so a lowercase 'n' is refused. A new character must avoid '#',
    /// which starts a comment, and '.', which is an empty cell.
    /// </summary>
    public static readonly IReadOnlyDictionary<char, CubeKind> Alphabet = new Dictionary<char, CubeKind>
    {
        ['N'] = CubeKind.Normal, ['S'] = CubeKind.Start, ['E'] = CubeKind.End, ['+'] = CubeKind.Points,
        ['X'] = CubeKind.Explosive, ['F'] = CubeKind.Fragile, ['^'] = CubeKind.HintJump, ['('] = CubeKind.HintLeft,
        [')'] = CubeKind.HintRight, ['I'] = CubeKind.Ice, ['J'] = CubeKind.Jumper, ['<'] = CubeKind.SlowDown,
        ['>'] = CubeKind.SpeedUp, ['/'] = CubeKind.Ramp, ['*'] = CubeKind.PointPlace,
    };

    public const char Empty = '.';
    /// <summary>
    /// Text for the error message alone; it is kept by hand, so a character added to Alphabet has
    /// to be added here too.
    /// </summary>
    private const string CellChars = "a cube character (one of . N S E + X F ^ ( ) I J < > / *)";

    /// <summary>
    /// Read errors from the disk pass through unchanged beside TrackFileException; LevelCatalogue
    /// catches both kinds and logs them.
    /// </summary>
    public static TrackFile Load(string path, bool isLevel) => Parse(path, File.ReadAllText(path), isLevel);

    /// <summary>Parses a file; a malformed one throws <see cref="TrackFileException"/>.</summary>
    public static TrackFile Parse(string path, string text, bool isLevel)
    {
        // Error messages carry the bare file name, while the result keeps the path as given.
        var file = System.IO.Path.GetFileName(path);
        var result = new TrackFile { Path = path, Name = System.IO.Path.GetFileNameWithoutExtension(path) };
        // Null means "not seen yet" for all three: no lanes refuses a row, no origin takes the
        // default, and no height means the header is still open.
        int? lanes = null;
        int? origin = null;
        int? height = null;
        var rowInSection = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // Errors found only at the end point here. A closing line break makes Split give one empty
        // item more, which is not counted: "a\nb\n" splits into 3 items but its last line is 2.
        var lastLine = Math.Max(1, text.EndsWith('\n') ? lines.Length - 1 : lines.Length);
        for (var n = 0; n < lines.Length; n++)
        {
            var lineNo = n + 1;
            var raw = lines[n];
            // The cut comes before anything else is recognised, so a title cannot contain '#'.
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).TrimEnd();
            // Blank and comment-only lines do not advance the row; an empty row has to be written
            // with '.' in each lane.
            if (line.Trim().Length == 0) continue;
            // Kept so that reported columns match the line as typed, although the parsing works on
            // the trimmed body.
            var indent = line.Length - line.TrimStart().Length;
            var body = line.TrimStart();

            if (body.StartsWith("==", StringComparison.Ordinal))
            {
                height = ParseSection(file, lineNo, indent, body);
                // Each section counts its rows from 0 again, so sections lie over one another
                // along the track instead of following on.
                rowInSection = 0;
                continue;
            }

            var colon = body.IndexOf(':');
            // Header lines count only until the first section or row sets the height. After that
            // "key: value" is read as a row and fails there.
            if (height == null && colon > 0 && char.IsLetter(body[0]) && body[..colon].All(char.IsLetter))
            {
                var key = body[..colon].Trim().ToLowerInvariant();
                var value = body[(colon + 1)..].Trim();
                // Column of the value's first character, counted from 1. For "lanes: 5" that is
                // indent 0 + colon 5 + 2 + one space = 8.
                var valueColumn = indent + colon + 2 + (body[(colon + 1)..].Length - body[(colon + 1)..].TrimStart().Length);
                switch (key)
                {
                    case "title": result.Title = value; break;
                    case "lanes":
                        lanes = ParseInt(file, lineNo, valueColumn, value, "a lane count from 1 to 9", 1, 9);
                        break;
                    case "origin":
                        origin = ParseInt(file, lineNo, valueColumn, value, "the column of x = 0 (a whole number from 0)", 0, 8);
                        // 8 is the last column of the widest track; the check against the real
                        // lane count waits until the end, because "origin" may come before
                        // "lanes".
                        break;
                    case "difficulty":
                        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                            throw new TrackFileException(file, lineNo, valueColumn, "a number", Quote(value));
                        result.Difficulty = d;
                        break;
                    case "speed":
                        if (!isLevel)
                            throw new TrackFileException(file, lineNo, indent + 1, "a header key of a block (title, lanes, origin, difficulty, end) or a row", Quote(body[..colon]));
                        // The range is tested as a negated "inside" because float parsing accepts
                        // "NaN", which would slip through a test for below or above.
                        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !(speed >= TrackFile.SlowestSpeed && speed <= TrackFile.FastestSpeed))
                            throw new TrackFileException(file, lineNo, valueColumn,
                                string.Format(CultureInfo.InvariantCulture, "a speed in rows a second from {0} to {1}", TrackFile.SlowestSpeed, TrackFile.FastestSpeed), Quote(value));
                        result.Speed = speed;
                        break;
                    case "end":
                        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ex)
                            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ey))
                            throw new TrackFileException(file, lineNo, valueColumn, "two whole numbers: lane shift and height shift", Quote(value));
                        // Lane shift goes in X and height shift in Y: "end: 1 -2" gives (1, -2).
                        result.EndShift = new Vector2(ex, ey);
                        break;
                    default:
                        throw new TrackFileException(file, lineNo, indent + 1, isLevel ? "a header key (title, lanes, origin, difficulty, end, speed) or a row" : "a header key (title, lanes, origin, difficulty, end) or a row", Quote(body[..colon]));
                }
                continue;
            }

            // A row of cells.
            if (lanes == null)
                throw new TrackFileException(file, lineNo, indent + 1, "the header \"lanes: N\" before the first row", Quote(body));
            // Rows before any section line lie at height 0; setting it also closes the header.
            height ??= 0;
            if (body.Length != lanes.Value)
            {
                // Points just past the end of a short row, or at the first cell too many. With 5
                // lanes and no indent, 3 cells give column 4 and 7 cells give column 6.
                var column = body.Length < lanes.Value ? indent + body.Length + 1 : indent + lanes.Value + 1;
                throw new TrackFileException(file, lineNo, column,
                    lanes.Value + " cells per row (one per lane)", body.Length + " cells");
            }
            for (var c = 0; c < body.Length; c++)
            {
                var ch = body[c];
                if (ch == Empty) continue;
                if (!Alphabet.TryGetValue(ch, out var kind))
                    throw new TrackFileException(file, lineNo, indent + c + 1, CellChars, Quote(ch.ToString()));
                if (isLevel && kind == CubeKind.PointPlace)
                    throw new TrackFileException(file, lineNo, indent + c + 1, "a level cube ('*' marks point places in endless blocks only)", "'*'");
                // The "or" belongs to the pattern, so both kinds are refused in blocks only.
                if (!isLevel && kind is CubeKind.Start or CubeKind.End)
                    throw new TrackFileException(file, lineNo, indent + c + 1, "a block cube (start and end cubes belong to levels)", Quote(ch.ToString()));
                // The lane column counts from 0 without the indent, the file column from 1 with
                // it: after two spaces the first cell has 0 and 3.
                result.Cells.Add(new TrackCell(rowInSection, c, height.Value, kind, lineNo, indent + c + 1));
            }
            rowInSection++;
            // The length is that of the longest section, and rows of only '.' count toward it.
            result.Length = Math.Max(result.Length, rowInSection);
        }

        if (lanes == null) throw new TrackFileException(file, lastLine, 1, "the header \"lanes: N\"", "end of file");
        if (result.Length == 0) throw new TrackFileException(file, lastLine, 1, "at least one row", "end of file");
        result.Lanes = lanes.Value;
        // Without an origin the middle column is taken, the left one of the two for an even count:
        // 5 lanes give 2, 4 lanes give 1.
        result.OriginColumn = origin ?? (lanes.Value - 1) / 2;
        if (result.OriginColumn >= lanes.Value)
            throw new TrackFileException(file, lastLine, 1, "an origin column below the lane count " + lanes.Value, result.OriginColumn.ToString(CultureInfo.InvariantCulture));

        if (isLevel)
        {
            var starts = result.OfKind(CubeKind.Start).ToList();
            // Cells are in file order, so the second start is the first surplus one and its own
            // place is reported; with no start there is only the last line to name.
            if (starts.Count != 1)
                throw new TrackFileException(file, starts.Count > 1 ? starts[1].Line : lastLine, starts.Count > 1 ? starts[1].FileColumn : 1,
                    "exactly one start cube 'S'", starts.Count + " start cubes");
            if (!result.OfKind(CubeKind.End).Any())
                throw new TrackFileException(file, lastLine, 1, "at least one end cube 'E'", "none");
        }
        return result;
    }

    private static int ParseSection(string file, int lineNo, int indent, string body)
    {
        // "== height N =="
        var inner = body.Trim('=', ' ');
        var parts = inner.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !parts[0].Equals("height", StringComparison.OrdinalIgnoreCase))
            throw new TrackFileException(file, lineNo, indent + 1, "a section line \"== height N ==\"", Quote(body));
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || h < -20 || h > 20)
            throw new TrackFileException(file, lineNo, indent + body.IndexOf(parts[1], StringComparison.Ordinal) + 1, "a height from -20 to 20", Quote(parts[1]));
        return h;
    }

    private static int ParseInt(string file, int line, int column, string value, string expected, int min, int max)
    {
        // Text that is no number, a number too big for an int and one outside the inclusive range
        // all give the same message.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new TrackFileException(file, line, column, expected, Quote(value));
        return v;
    }

    private static string Quote(string s) => "\"" + s + "\"";
}
