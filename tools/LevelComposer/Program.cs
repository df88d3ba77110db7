/*
 * Parses a campaign text file into segments and level recipes, expands each recipe into a flat
 * list of rows, and renders those rows as one text grid per height. The top-level code drives it:
 * Campaign.Parse runs once, then Compose runs for each level, and the result must pass
 * TrackFileParser before it may reach the disk. Segments stay as raw text until a level uses them,
 * so their errors surface in Compose. A bad campaign file ends the run, while a bad level is
 * reported and skipped; either gives exit code 1.
 */
using System.Globalization;
using System.Text;
using Quorrin;

// Composes the campaign's level files from the designed segments and level recipes of a campaign file.
// The level files it writes stay the source: a file that exists is left alone unless named or --force is given,
// so a hand-tuned level is never overwritten by accident.
//
//   dotnet run --project tools/LevelComposer -- [--campaign FILE] [--out DIR] [--force] [--check] [LEVEL ...]

var campaignPath = Path.Combine(AppContext.BaseDirectory, "campaign.txt");
var outDir = FindLevelsFolder();
var force = false;
var check = false;
// Empty means no restriction. A name in it both limits writing to the named levels and permits
// overwriting that level's existing file.
var only = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--campaign": campaignPath = args[++i]; break;
        case "--out": outDir = args[++i]; break;
        case "--force": force = true; break;
        case "--check": check = true; break;
        default: only.Add(args[i]); break;
    }
}

Campaign campaign;
try { campaign = Campaign.Parse(campaignPath, File.ReadAllText(campaignPath)); }
catch (CampaignException e) { Console.Error.WriteLine(e.Message); return 1; }

var failed = 0;
var wroteNew = false;
// Collects every recipe's name before that level is composed, so the order is complete even when
// only some levels are written.
var catalogue = new StringBuilder("# The hand-made levels in play order.\n");
foreach (var level in campaign.Levels)
{
    catalogue.Append(level.Name).Append(LevelCatalogue.LevelExtension).Append('\n');
    string text;
    // Must come before the summary below, because Compose is what sets level.Rows.
    try { text = level.Compose(campaign.Segments); }
    catch (CampaignException e) { Console.Error.WriteLine(e.Message); failed++; continue; }

    var path = Path.Combine(outDir, level.Name + LevelCatalogue.LevelExtension);
    // The parsed result is dropped; only the exception matters. A level the parser refuses never
    // replaces a file on disk.
    try { TrackFileParser.Parse(path, text, isLevel: true); }
    catch (TrackFileException e) { Console.Error.WriteLine("composed file refused: " + e.Message); failed++; continue; }

    var summary = string.Format(CultureInfo.InvariantCulture, "{0,-8} {1,4} rows {2,5:0.0} s  {3}", level.Name, level.Rows, level.Rows / level.RowsPerSecond, level.Title);
    var exists = File.Exists(path);
    // Compares the exact text and writes nothing. An edited or missing file is only reported; it
    // does not count as failed.
    if (check)
    {
        var same = exists && File.ReadAllText(path) == text;
        Console.WriteLine((same ? "same     " : exists ? "edited   " : "missing  ") + summary);
        continue;
    }
    if (exists && !force && !only.Contains(level.Name))
    {
        Console.WriteLine("kept     " + summary);
        continue;
    }
    // Reached by new files and by files that may be overwritten. With names given the rest are
    // skipped here, so --force together with a name rewrites just that level.
    if (only.Count > 0 && !only.Contains(level.Name)) continue;
    File.WriteAllText(path, text);
    // Only a file that did not exist counts as new; rewriting an existing level does not by itself
    // cause the catalogue to be rewritten.
    wroteNew |= !exists;
    Console.WriteLine("written  " + summary);
}
// The catalogue follows the recipes' order when a level is new to it, or when asked.
if (!check && failed == 0 && (force || wroteNew))
    File.WriteAllText(Path.Combine(outDir, LevelCatalogue.CatalogueFile), catalogue.ToString());
return failed == 0 ? 0 : 1;

// Walks from the current directory up to the root and takes the first ancestor that holds the
// levels folder, so the tool works from any subfolder of the repository. Without a match it gives
// the current directory.
static string FindLevelsFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Game", "content", "levels");
        if (Directory.Exists(candidate)) return candidate;
    }
    return Directory.GetCurrentDirectory();
}

sealed class CampaignException(string message) : Exception(message);

/// <summary>One row of track: a layer of cells per height, from the row's own floor height up.</summary>
sealed record Row(int Base, string[] Layers, string? Note);

sealed class Segment
{
    public required string Name;
    public List<string> Lines = new();
    /// <summary>
    /// Line of the "segment" header. Lines holds no numbers of its own, so an error in any line of
    /// the body is reported at this one.
    /// </summary>
    public int Line;
}

sealed class LevelRecipe
{
    public required string Name;
    public string Title = "";
    public int Lanes = 3;
    public string Difficulty = "1";
    /// <summary>Rows a second the level is run at, as written in the recipe; null for the base speed.</summary>
    public string? Speed;
    /// <summary>Every run of full floor is this many times longer: room for the moves at a higher speed.</summary>
    public float Stretch = 1f;
    /// <summary>
    /// Parse has already checked that Speed is a number; the text is kept so that Write can repeat
    /// it exactly as the recipe has it.
    /// </summary>
    public float RowsPerSecond => Speed != null ? float.Parse(Speed, CultureInfo.InvariantCulture) : Campaign.BaseSpeed;
    public List<string> Ideas = new();
    public List<(string text, int line)> Steps = new();
    /// <summary>
    /// Zero until Compose has run.
    /// </summary>
    public int Rows;
    public string File = "";

    public string Compose(Dictionary<string, Segment> segments)
    {
        var rows = new List<Row>();
        var height = 0;
        foreach (var (text, line) in Steps) Expand(text, line, segments, rows, ref height, 0, false);
        Rows = rows.Count;
        return Write(rows);
    }

    /// <summary>
    /// Turns one step into rows, calling itself for the lines of a segment. The height is shared by
    /// reference, so an "up" inside a segment still holds after the segment ends. Only steps
    /// written in the level itself (depth 0) give a note, which goes on the first row they add.
    /// </summary>
    private void Expand(string text, int line, Dictionary<string, Segment> segments, List<Row> rows, ref int height, int depth, bool mirror)
    {
        // Stops a segment that uses itself from recursing without end. Level steps are depth 0, so
        // eight segments may nest inside each other.
        if (depth > 8) throw Error(line, "segments nest too deep (a segment uses itself?)");
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var note = depth == 0 ? text : null;
        switch (words[0])
        {
            case "run":
                // Only "run" is stretched; gaps, drawn rows, start and finish keep their length.
                // Halves round to the even number: at stretch 1.5, "run 3" gives 4 rows (4.5) and
                // "run 5" gives 8 (7.5).
                for (var i = 0; i < (int)MathF.Round(Count(words, 1, line) * Stretch); i++) Add(rows, height, new string('N', Lanes), i == 0 ? note : null);
                return;
            case "gap":
                for (var i = 0; i < Count(words, 1, line); i++) Add(rows, height, new string('.', Lanes), i == 0 ? note : null);
                return;
            // Adds no row, only moves the height for the rows that follow. Count refuses negative
            // numbers, so going lower takes "down".
            case "up": height += words.Length > 1 ? Count(words, 1, line) : 1; return;
            case "down": height -= words.Length > 1 ? Count(words, 1, line) : 1; return;
            case "start":
            {
                // Integer division picks the lane: index 1 of 3 lanes ("NSN"), index 2 of 4.
                var start = new StringBuilder(new string('N', Lanes)) { [Lanes / 2] = 'S' }.ToString();
                Add(rows, height, new string('N', Lanes), note);
                Add(rows, height, start, null);
                return;
            }
            case "finish":
                for (var i = 0; i < 4; i++) Add(rows, height, new string('N', Lanes), i == 0 ? note : null);
                for (var i = 0; i < 3; i++) Add(rows, height, new string('E', Lanes), null);
                return;
        }
        // Tested before the segment lookup, so a segment whose name consists only of cell
        // characters cannot be reached by its name.
        if (IsRow(words[0]))
        {
            var layers = words[0].Split('|');
            foreach (var layer in layers)
                if (layer.Length != Lanes) throw Error(line, $"row \"{words[0]}\" has a layer of {layer.Length} cells; this level has {Lanes} lanes");
            if (mirror) layers = layers.Select(Mirror).ToArray();
            // Count expects its number at an index in a word list, so the digits after "x" are
            // wrapped in one. "x0" adds no row.
            var times = words.Length > 1 && words[1].StartsWith('x') ? Count(new[] { "", words[1][1..] }, 1, line) : 1;
            for (var i = 0; i < times; i++) rows.Add(new Row(height, layers, i == 0 ? note : null));
            return;
        }
        var name = words[0];
        // Starts from the caller's state, so "mirror" inside an already mirrored segment cancels
        // out.
        var flip = mirror;
        var repeat = 1;
        for (var w = 1; w < words.Length; w++)
        {
            if (words[w] == "mirror") flip = !flip;
            else if (words[w].StartsWith('x')) repeat = Count(new[] { "", words[w][1..] }, 1, line);
            else throw Error(line, $"unknown word \"{words[w]}\" after segment {name}");
        }
        if (!segments.TryGetValue(name, out var segment)) throw Error(line, $"unknown segment or step \"{name}\"");
        // The height carries over from one repeat to the next: a segment with a single "up" climbs
        // three in all when used with "x3".
        for (var r = 0; r < repeat; r++)
        {
            var first = rows.Count;
            foreach (var l in segment.Lines) Expand(l, segment.Line, segments, rows, ref height, depth + 1, flip);
            if (note != null && rows.Count > first) rows[first] = rows[first] with { Note = r == 0 ? note : null };
        }
    }

    private static bool IsRow(string word) => word.All(c => c == '|' || c == '.' || TrackFileParser.Alphabet.ContainsKey(c));

    /// <summary>
    /// Reversing the order is not enough for the two sided cells, which must also swap: "(N."
    /// becomes ".N)".
    /// </summary>
    private static string Mirror(string layer) =>
        new(layer.Reverse().Select(c => c == '(' ? ')' : c == ')' ? '(' : c).ToArray());

    private void Add(List<Row> rows, int height, string layer, string? note) => rows.Add(new Row(height, new[] { layer }, note));

    /// <summary>
    /// Reads a number of zero or more; a missing word, a negative number or one too large for an
    /// int is an error at the given line.
    /// </summary>
    private int Count(string[] words, int index, int line)
    {
        if (words.Length <= index || !int.TryParse(words[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw Error(line, $"\"{string.Join(' ', words)}\" needs a whole number");
        return n;
    }

    private CampaignException Error(int line, string what) => new($"{File}:{line}: level {Name}: {what}");

    /// <summary>
    /// Works in two passes: first sorts the cells of all rows into one grid per height, then prints
    /// the grids from the lowest height up.
    /// </summary>
    private string Write(List<Row> rows)
    {
        var cells = new Dictionary<int, char[][]>();
        for (var r = 0; r < rows.Count; r++)
            for (var k = 0; k < rows[r].Layers.Length; k++)
            {
                var h = rows[r].Base + k;
                // Each grid spans the whole level from the start, so index r means the same row at
                // every height and the printed sections line up.
                if (!cells.TryGetValue(h, out var grid))
                    cells[h] = grid = Enumerable.Range(0, rows.Count).Select(_ => new string('.', Lanes).ToCharArray()).ToArray();
                for (var c = 0; c < Lanes; c++)
                    if (rows[r].Layers[k][c] != '.') grid[r][c] = rows[r].Layers[k][c];
            }
        var sb = new StringBuilder();
        sb.Append("title: ").Append(Title).Append('\n');
        sb.Append("lanes: ").Append(Lanes.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("difficulty: ").Append(Difficulty).Append('\n');
        if (Speed != null) sb.Append("speed: ").Append(Speed).Append('\n');
        foreach (var idea in Ideas) sb.Append("# ").Append(idea).Append('\n');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "# {0} rows, about {1:0} s at {2}. Composed by tools/LevelComposer; tune by hand here.\n",
            rows.Count, rows.Count / RowsPerSecond, Speed != null ? "its speed" : "the base speed"));
        foreach (var h in cells.Keys.Order())
        {
            var grid = cells[h];
            // Empty rows after the last cell are cut, and a height with no cells is left out.
            // Empty rows before the first cell stay, since a line's position in its section tells
            // which row it is.
            var last = Array.FindLastIndex(grid, row => row.Any(c => c != '.'));
            if (last < 0) continue;
            sb.Append("== height ").Append(h.ToString(CultureInfo.InvariantCulture)).Append(" ==\n");
            for (var r = 0; r <= last; r++)
            {
                sb.Append(grid[r]);
                // A row with several layers appears under several heights; its note is printed
                // only at its base.
                if (rows[r].Note != null && rows[r].Base == h) sb.Append("  # ").Append(rows[r].Note);
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }
}

sealed class Campaign
{
    /// <summary>Rows per second at the runner's base speed.</summary>
    public const float BaseSpeed = 7f;

    public Dictionary<string, Segment> Segments { get; } = new(StringComparer.Ordinal);
    public List<LevelRecipe> Levels { get; } = new();

    /// <summary>
    /// Reads line by line with at most one open block: segment or level is set from its header
    /// until "end". Levels may name segments defined further down, as names are looked up only in
    /// Compose.
    /// </summary>
    public static Campaign Parse(string path, string text)
    {
        var campaign = new Campaign();
        var file = Path.GetFileName(path);
        Segment? segment = null;
        LevelRecipe? level = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var raw = lines[n];
            // Cuts a comment wherever it starts, so no title, idea or step can contain "#".
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var lineNo = n + 1;
            if (line.StartsWith("segment ", StringComparison.Ordinal))
            {
                if (segment != null || level != null) throw new CampaignException($"{file}:{lineNo}: \"end\" missing before this");
                segment = new Segment { Name = line[8..].Trim(), Line = lineNo };
                campaign.Segments[segment.Name] = segment;
                continue;
            }
            if (line.StartsWith("level ", StringComparison.Ordinal))
            {
                if (segment != null || level != null) throw new CampaignException($"{file}:{lineNo}: \"end\" missing before this");
                level = new LevelRecipe { Name = line[6..].Trim(), File = file };
                campaign.Levels.Add(level);
                continue;
            }
            if (line == "end")
            {
                if (segment == null && level == null) throw new CampaignException($"{file}:{lineNo}: \"end\" without a segment or level");
                segment = null; level = null;
                continue;
            }
            // Stored unchecked, because whether a row fits depends on the lane count of the level
            // that uses it.
            if (segment != null) { segment.Lines.Add(line); continue; }
            if (level == null) throw new CampaignException($"{file}:{lineNo}: outside any segment or level: \"{line}\"");
            var colon = line.IndexOf(':');
            // Letters before a colon make a setting; any other line is a step. Settings may stand
            // after steps, since steps are expanded only once the whole file is read.
            if (colon > 0 && line[..colon].All(char.IsLetter))
            {
                var value = line[(colon + 1)..].Trim();
                switch (line[..colon])
                {
                    case "title": level.Title = value; break;
                    case "lanes": level.Lanes = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "difficulty": level.Difficulty = value; break;
                    case "stretch":
                        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var stretch) || stretch is < 1f or > 2f)
                            throw new CampaignException($"{file}:{lineNo}: stretch \"{value}\" is not a number from 1 to 2");
                        level.Stretch = stretch;
                        break;
                    case "speed":
                        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) throw new CampaignException($"{file}:{lineNo}: speed \"{value}\" is not a number");
                        level.Speed = value;
                        break;
                    case "idea": level.Ideas.Add(value); break;
                    default: throw new CampaignException($"{file}:{lineNo}: unknown key \"{line[..colon]}\"");
                }
                continue;
            }
            level.Steps.Add((line, lineNo));
        }
        if (segment != null || level != null) throw new CampaignException($"{file}: \"end\" missing at the end of the file");
        return campaign;
    }
}
