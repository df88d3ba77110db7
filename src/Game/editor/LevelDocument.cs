using System.Globalization;
using System.Text;

namespace Quorrin;

/// <summary>
/// A level file open for editing: a grid of cells (row × lane × height) kept as the file's own lines, so saving writes
/// back every header line, comment and row it did not change exactly as it was (a load then a save gives the same
/// text). Rows are in play order per height section, as the file format has them. Every change can be undone.
/// </summary>
public sealed class LevelDocument
{
    public const int MaxLanes = 9;
    public const int MinHeight = -20;
    public const int MaxHeight = 20;
    /// <summary>Far more than any level needs; keeps a stray click from growing the file by thousands of rows.</summary>
    public const int MaxRows = 2000;

    private abstract class Line { public abstract Line Copy(); }

    private sealed class RawLine : Line
    {
        public string Text = "";
        public override Line Copy() => new RawLine { Text = Text };
    }

    private sealed class LanesLine : Line
    {
        public string Text = "";
        public bool Changed;
        public override Line Copy() => new LanesLine { Text = Text, Changed = Changed };
    }

    private sealed class SectionLine : Line
    {
        public string Text = "";
        public int Height;
        public override Line Copy() => new SectionLine { Text = Text, Height = Height };
    }

    private sealed class RowLine : Line
    {
        public int Height;
        public string Indent = "";
        public char[] Cells = Array.Empty<char>();
        public string Tail = "";
        public string? Original;
        public override Line Copy() => new RowLine { Height = Height, Indent = Indent, Cells = (char[])Cells.Clone(), Tail = Tail, Original = Original };
        public string Render() => Original ?? Indent + new string(Cells) + Tail;
        public void Touch() => Original = null;
    }

    private sealed record Snapshot(List<Line> Lines, int Lanes);

    private List<Line> lines = new();
    private readonly Stack<Snapshot> undo = new();
    private readonly Stack<Snapshot> redo = new();
    private string newline = "\n";
    private bool finalNewline = true;
    private List<Dictionary<int, char[]>>? clipboard;

    public string Path { get; private set; } = "";
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
    public int Lanes { get; private set; }
    /// <summary>Changed since it was opened or last saved.</summary>
    public bool IsDirty { get; private set; }
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public bool HasClipboard => clipboard is { Count: > 0 };

    /// <summary>Rows of the longest height section.</summary>
    public int RowCount => Sections().Select(s => RowsOf(s).Count).DefaultIfEmpty(0).Max();

    /// <summary>The heights that have a section, lowest first.</summary>
    public IReadOnlyList<int> Heights => Sections().Distinct().OrderBy(h => h).ToList();

    /// <summary>An empty level: three lanes, a start, a stretch of track and an end.</summary>
    public static LevelDocument New(string path)
    {
        var sb = new StringBuilder();
        sb.Append("title: ").Append(System.IO.Path.GetFileNameWithoutExtension(path)).Append('\n');
        sb.Append("lanes: 3\n\n== height 0 ==\n");
        sb.Append(".S.\n");
        for (var i = 0; i < 20; i++) sb.Append("NNN\n");
        sb.Append(".E.\n");
        var doc = Parse(path, sb.ToString());
        doc.IsDirty = true;
        return doc;
    }

    public static LevelDocument Load(string path) => Parse(path, File.ReadAllText(path));

    /// <summary>
    /// Reads the text leniently: whatever the editor cannot place (an unknown header, a row of the wrong width) stays
    /// a line of its own and is written back as it was; the level's own checks report what is wrong with it.
    /// </summary>
    public static LevelDocument Parse(string path, string text)
    {
        var doc = new LevelDocument { Path = path };
        doc.newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var body = text.Replace("\r\n", "\n");
        doc.finalNewline = body.EndsWith('\n');
        if (doc.finalNewline) body = body[..^1];
        var raw = body.Length == 0 && !doc.finalNewline ? Array.Empty<string>() : body.Split('\n');
        var seenSection = false;
        var height = 0;
        foreach (var line in raw)
        {
            var hash = line.IndexOf('#');
            var content = (hash >= 0 ? line[..hash] : line);
            var trimmed = content.Trim();
            if (trimmed.StartsWith("==", StringComparison.Ordinal) && TryParseSection(trimmed, out var h))
            {
                seenSection = true;
                height = h;
                doc.lines.Add(new SectionLine { Text = line, Height = h });
                continue;
            }
            var colon = trimmed.IndexOf(':');
            if (!seenSection && colon > 0 && char.IsLetter(trimmed[0]) && trimmed[..colon].All(char.IsLetter))
            {
                if (trimmed[..colon].Equals("lanes", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(trimmed[(colon + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= MaxLanes)
                {
                    doc.Lanes = n;
                    doc.lines.Add(new LanesLine { Text = line });
                }
                else doc.lines.Add(new RawLine { Text = line });
                continue;
            }
            if (trimmed.Length > 0 && doc.Lanes > 0 && trimmed.Length == doc.Lanes && trimmed.All(IsCellChar))
            {
                var indentLength = content.Length - content.TrimStart().Length;
                doc.lines.Add(new RowLine
                {
                    Height = height, Indent = line[..indentLength], Cells = trimmed.ToCharArray(),
                    Tail = line[(indentLength + trimmed.Length)..], Original = line,
                });
                continue;
            }
            doc.lines.Add(new RawLine { Text = line });
        }
        if (doc.Lanes == 0)
        {
            doc.Lanes = 3;
            doc.lines.Insert(0, new LanesLine { Text = "lanes: 3", Changed = true });
        }
        return doc;
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append(newline);
            sb.Append(lines[i] switch
            {
                RowLine r => r.Render(),
                LanesLine l => l.Changed ? RenderLanes(l.Text) : l.Text,
                SectionLine s => s.Text,
                RawLine r => r.Text,
                _ => "",
            });
        }
        if (finalNewline && lines.Count > 0) sb.Append(newline);
        return sb.ToString();
    }

    /// <summary>Writes the text atomically (a crash keeps the old file) and marks the document saved.</summary>
    public void Save(string? path = null)
    {
        if (path != null) Path = path;
        var text = ToText();
        var full = System.IO.Path.GetFullPath(Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        Talvoro.Platform.AtomicFile.Write(full, s => { var bytes = new UTF8Encoding(false).GetBytes(text); s.Write(bytes, 0, bytes.Length); });
        IsDirty = false;
    }

    /// <summary>The character at a cell ('.' when nothing is there).</summary>
    public char Get(int row, int lane, int height)
    {
        if (lane < 0 || lane >= Lanes || row < 0) return TrackFileParser.Empty;
        var rows = RowsOf(height);
        return row < rows.Count ? rows[row].Cells[lane] : TrackFileParser.Empty;
    }

    // ---------- edits (each one step of undo) ----------

    /// <summary>Starts one undo step that several edits share (a stroke of the brush). Ends with the next <see cref="EndStroke"/>.</summary>
    public void BeginStroke() { if (!inStroke) { Remember(); inStroke = true; strokeChanged = false; } }

    public void EndStroke()
    {
        if (!inStroke) return;
        inStroke = false;
        // A stroke that changed nothing leaves no step to undo.
        if (!strokeChanged && undo.Count > 0) undo.Pop();
    }

    private bool inStroke, strokeChanged;

    /// <summary>Sets a cell; false when it is outside the grid or already holds that character.</summary>
    public bool Set(int row, int lane, int height, char c)
    {
        if (lane < 0 || lane >= Lanes || row < 0 || row >= MaxRows || height is < MinHeight or > MaxHeight) return false;
        if (c != TrackFileParser.Empty && !TrackFileParser.Alphabet.ContainsKey(c)) return false;
        if (Get(row, lane, height) == c) return false;
        Change(() =>
        {
            var rows = EnsureRows(height, row + 1);
            rows[row].Cells[lane] = c;
            rows[row].Touch();
        });
        return true;
    }

    /// <summary>An empty row before <paramref name="row"/> in every height section that reaches it.</summary>
    public void InsertRow(int row)
    {
        if (row < 0) return;
        Change(() => { foreach (var h in Sections().Distinct().ToList()) InsertRowAt(h, row, null); });
    }

    public void DeleteRow(int row)
    {
        if (row < 0 || row >= RowCount) return;
        Change(() =>
        {
            foreach (var h in Sections().Distinct().ToList())
            {
                var rows = RowsOf(h);
                if (row < rows.Count) lines.Remove(rows[row]);
            }
        });
    }

    /// <summary>Keeps rows <paramref name="first"/> to <paramref name="last"/> (every height) for <see cref="PasteRows"/>.</summary>
    public void CopyRows(int first, int last)
    {
        if (first > last) (first, last) = (last, first);
        first = Math.Max(0, first);
        last = Math.Min(RowCount - 1, last);
        if (last < first) return;
        clipboard = new List<Dictionary<int, char[]>>();
        for (var r = first; r <= last; r++)
        {
            var row = new Dictionary<int, char[]>();
            foreach (var h in Sections().Distinct())
            {
                var rows = RowsOf(h);
                if (r < rows.Count) row[h] = (char[])rows[r].Cells.Clone();
            }
            clipboard.Add(row);
        }
    }

    /// <summary>Inserts the copied rows before <paramref name="row"/>.</summary>
    public void PasteRows(int row)
    {
        if (clipboard is not { Count: > 0 } || row < 0) return;
        var copied = clipboard;
        Change(() =>
        {
            var heights = Sections().Concat(copied.SelectMany(r => r.Keys)).Distinct().ToList();
            for (var i = copied.Count - 1; i >= 0; i--)
                foreach (var h in heights)
                {
                    copied[i].TryGetValue(h, out var cells);
                    if (cells == null && RowsOf(h).Count <= row) continue;
                    EnsureRows(h, row);
                    InsertRowAt(h, row, cells == null ? null : Fit(cells));
                }
        });
    }

    /// <summary>Adds an empty lane on the right (or the left) of every row; at most nine lanes.</summary>
    public bool AddLane(bool left = false)
    {
        if (Lanes >= MaxLanes) return false;
        Change(() =>
        {
            Lanes++;
            foreach (var r in lines.OfType<RowLine>())
            {
                r.Cells = left ? r.Cells.Prepend(TrackFileParser.Empty).ToArray() : r.Cells.Append(TrackFileParser.Empty).ToArray();
                r.Touch();
            }
            MarkLanes();
        });
        return true;
    }

    /// <summary>Takes the right (or left) lane out of every row; at least one lane stays.</summary>
    public bool RemoveLane(bool left = false)
    {
        if (Lanes <= 1) return false;
        Change(() =>
        {
            Lanes--;
            foreach (var r in lines.OfType<RowLine>())
            {
                r.Cells = left ? r.Cells[1..] : r.Cells[..^1];
                r.Touch();
            }
            MarkLanes();
        });
        return true;
    }

    public bool Undo() => Step(undo, redo);
    public bool Redo() => Step(redo, undo);

    // ---------- internals ----------

    private bool Step(Stack<Snapshot> from, Stack<Snapshot> to)
    {
        if (from.Count == 0) return false;
        to.Push(new Snapshot(lines.Select(l => l.Copy()).ToList(), Lanes));
        var s = from.Pop();
        lines = s.Lines;
        Lanes = s.Lanes;
        IsDirty = true;
        return true;
    }

    private void Remember()
    {
        undo.Push(new Snapshot(lines.Select(l => l.Copy()).ToList(), Lanes));
        redo.Clear();
    }

    private void Change(Action edit)
    {
        if (!inStroke) Remember();
        strokeChanged = true;
        edit();
        IsDirty = true;
    }

    private void MarkLanes()
    {
        foreach (var l in lines.OfType<LanesLine>()) l.Changed = true;
    }

    private string RenderLanes(string original)
    {
        // Keeps the key's spelling, the spacing and any comment after the value.
        var colon = original.IndexOf(':');
        var after = original[(colon + 1)..];
        var lead = after.Length - after.TrimStart().Length;
        var value = after.TrimStart();
        var end = 0;
        while (end < value.Length && char.IsDigit(value[end])) end++;
        return original[..(colon + 1)] + after[..lead] + Lanes.ToString(CultureInfo.InvariantCulture) + value[end..];
    }

    private char[] Fit(char[] cells)
    {
        var fitted = Enumerable.Repeat(TrackFileParser.Empty, Lanes).ToArray();
        Array.Copy(cells, fitted, Math.Min(cells.Length, Lanes));
        return fitted;
    }

    // Rows before any section line are height 0; a section's rows count from 0.
    private IEnumerable<int> Sections()
    {
        var any = false;
        foreach (var l in lines)
        {
            if (l is SectionLine s) { any = true; yield return s.Height; }
            else if (l is RowLine { Height: 0 } && !any) { any = true; yield return 0; }
        }
    }

    private List<RowLine> RowsOf(int height)
    {
        // The rows of the first section of that height; rows before any section line are a section of height 0.
        var result = new List<RowLine>();
        var section = 0;
        var current = 0;
        int? found = null;
        foreach (var l in lines)
        {
            if (l is SectionLine s)
            {
                if (found != null) break;
                section++;
                current = s.Height;
                continue;
            }
            if (l is not RowLine r || current != height) continue;
            found ??= section;
            result.Add(r);
        }
        return result;
    }

    private int SectionLineOf(int height) => lines.FindIndex(l => l is SectionLine s && s.Height == height);

    private List<RowLine> EnsureRows(int height, int count)
    {
        var rows = RowsOf(height);
        while (rows.Count < count)
        {
            InsertRowAt(height, rows.Count, null);
            rows = RowsOf(height);
        }
        return rows;
    }

    private void InsertRowAt(int height, int row, char[]? cells)
    {
        var rows = RowsOf(height);
        var line = new RowLine
        {
            Height = height,
            Indent = rows.Count > 0 ? rows[^1].Indent : "",
            Cells = cells ?? Enumerable.Repeat(TrackFileParser.Empty, Lanes).ToArray(),
        };
        int index;
        if (row < rows.Count) index = lines.IndexOf(rows[row]);
        else if (rows.Count > 0) index = lines.IndexOf(rows[^1]) + 1;
        else
        {
            // A layer with no rows yet: under its section line, which a new layer gets at the end of the file.
            var section = SectionLineOf(height);
            if (section < 0)
            {
                if (lines.Count > 0 && lines[^1] is not RawLine { Text.Length: 0 }) lines.Add(new RawLine { Text = "" });
                lines.Add(new SectionLine { Text = "== height " + height.ToString(CultureInfo.InvariantCulture) + " ==", Height = height });
                section = lines.Count - 1;
            }
            index = section + 1;
        }
        lines.Insert(index, line);
    }

    private static bool IsCellChar(char c) => c == TrackFileParser.Empty || TrackFileParser.Alphabet.ContainsKey(c);

    private static bool TryParseSection(string trimmed, out int height)
    {
        height = 0;
        var parts = trimmed.Trim('=', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 && parts[0].Equals("height", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height) && height is >= MinHeight and <= MaxHeight;
    }
}
