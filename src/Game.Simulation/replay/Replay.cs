using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>A replay file that cannot be played: not a replay, damaged, or made by another gameplay version.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One run: its level (or the endless seed), the gameplay version and step rate it was played with, the runner's
/// commands per step, how it ended, and where the runner stood every few steps (for the ghost). The format is
/// described in content/levels/REPLAYS.md.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// The rules a replay was played under. Raise it whenever a change to the gameplay (a constant, a cube, the
    /// track builder) makes old replays play differently, and re-record the kept replays.
    /// </summary>
    public const int GameplayVersion = 1;
    public const string Magic = "quorrin-replay";
    /// <summary>Written by this build: 2 ends with a checksum line; files of format 1 (no checksum) still read.</summary>
    public const int FormatVersion = 2;
    private const int FirstFormatVersion = 1;
    private const string CheckField = "check";
    /// <summary>An optional line after "recorded": the bot played the run (files without it are a person's).</summary>
    private const string BotField = "bot";
    /// <summary>An optional line before "end": the assists the run was played with, "assist SPEED [forgiving]".</summary>
    private const string AssistField = "assist";
    /// <summary>An optional line after "level": the speed the level declares (rows a second); absent for the base speed.</summary>
    private const string SpeedField = "speed";
    private const string ForgivingWord = "forgiving";
    /// <summary>Hex digits of the checksum kept (of the SHA-256 of everything above the check line).</summary>
    private const int CheckDigits = 16;
    /// <summary>Steps between two samples of the runner's path.</summary>
    public const int PathEvery = 6;
    /// <summary>Larger files are refused before reading (a normal run is a few kilobytes).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public string Level { get; init; } = "";
    /// <summary>The endless track's seed; null for a level.</summary>
    public int? Seed { get; init; }
    public int Gameplay { get; init; } = GameplayVersion;
    public int StepsPerSecond { get; init; } = SimulationRate.Default;
    public DateTime RecordedUtc { get; init; }
    /// <summary>The speed the level was run at as the level declared it; null for the base speed (and the endless run).</summary>
    public float? Speed { get; init; }
    /// <summary>The shipped bot played this run: it is no person's and never enters a board.</summary>
    public bool Bot { get; set; }
    /// <summary>The help the run was played with; an assisted run never enters a competitive board.</summary>
    public RunAssists Assists { get; set; } = RunAssists.None;
    public int EndStep { get; set; }
    public int Score { get; set; }
    /// <summary>The commands by step; a run adds them in step order, so each goes at the end of the list.</summary>
    public SortedList<int, RunCommand> Commands { get; } = new();
    /// <summary>The runner's position at steps 0, <see cref="PathEvery"/>, 2×<see cref="PathEvery"/>…</summary>
    public List<Vector3> Path { get; } = new();

    public bool IsEndless => Seed != null;

    /// <summary>An independent copy (the recording goes on changing its own).</summary>
    public Replay Copy()
    {
        var c = new Replay { Level = Level, Seed = Seed, Gameplay = Gameplay, StepsPerSecond = StepsPerSecond, RecordedUtc = RecordedUtc, Speed = Speed, Bot = Bot, Assists = Assists, EndStep = EndStep, Score = Score };
        foreach (var (step, command) in Commands) c.Commands[step] = command;
        c.Path.AddRange(Path);
        return c;
    }

    /// <summary>What the runner was told at <paramref name="step"/>.</summary>
    public RunCommand CommandAt(int step) => Commands.TryGetValue(step, out var c) ? c : RunCommand.None;

    public void Add(int step, RunCommand command)
    {
        Commands[step] = Commands.TryGetValue(step, out var c) ? c | command : command;
    }

    /// <summary>Where the runner stood at <paramref name="step"/>, between the path's samples; the last one past its end.</summary>
    public Vector3 PositionAt(float step)
    {
        if (Path.Count == 0) return Vector3.Zero;
        var f = Math.Max(0f, step / PathEvery);
        var i = (int)f;
        if (i >= Path.Count - 1) return Path[^1];
        return Vector3.Lerp(Path[i], Path[i + 1], f - i);
    }

    /// <summary>Better than <paramref name="other"/>: a higher score, or the same score in fewer steps.</summary>
    public bool Beats(Replay? other) => other == null || Score > other.Score || (Score == other.Score && EndStep < other.EndStep);

    private static readonly (RunCommand command, char letter)[] letters =
    {
        (RunCommand.Jump, 'J'), (RunCommand.Left, 'L'), (RunCommand.Right, 'R'),
        (RunCommand.Hold, 'H'), (RunCommand.Resume, 'G'), (RunCommand.Revive, 'V'),
    };

    public string Write()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        sb.Append("gameplay ").Append(Gameplay.ToString(inv)).Append('\n');
        sb.Append("steps-per-second ").Append(StepsPerSecond.ToString(inv)).Append('\n');
        if (Seed is { } seed) sb.Append("endless ").Append(seed.ToString(inv)).Append('\n');
        else sb.Append("level ").Append(Level).Append('\n');
        if (Speed is { } speed) sb.Append(SpeedField).Append(' ').Append(speed.ToString(inv)).Append('\n');
        sb.Append("recorded ").Append(RecordedUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", inv)).Append('\n');
        if (Bot) sb.Append(BotField).Append('\n');
        if (Assists.Any)
        {
            sb.Append(AssistField).Append(' ').Append(Assists.SpeedPercent.ToString(inv));
            if (Assists.ForgivingInput) sb.Append(' ').Append(ForgivingWord);
            sb.Append('\n');
        }
        sb.Append("end ").Append(EndStep.ToString(inv)).Append(" score ").Append(Score.ToString(inv)).Append('\n');
        sb.Append("commands ").Append(Commands.Count.ToString(inv)).Append('\n');
        foreach (var (step, command) in Commands)
        {
            sb.Append(step.ToString(inv)).Append(' ');
            foreach (var (c, l) in letters) if ((command & c) != 0) sb.Append(l);
            sb.Append('\n');
        }
        sb.Append("path ").Append(Path.Count.ToString(inv)).Append('\n');
        foreach (var p in Path)
            sb.Append(p.X.ToString("0.###", inv)).Append(' ').Append(p.Y.ToString("0.###", inv)).Append(' ').Append(p.Z.ToString("0.###", inv)).Append('\n');
        var sum = Checksum(sb.ToString());
        sb.Append(CheckField).Append(' ').Append(sum).Append('\n');
        return sb.ToString();
    }

    // Any cut or changed character shows as a mismatch; the server plays the run again anyway, so this is no signature.
    private static string Checksum(string body) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..CheckDigits];

    /// <summary>Reads a replay; anything else (another version, a damaged or foreign file) throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay Parse(string text)
    {
        text = text.Replace("\r\n", "\n");
        var lines = text.Split('\n');
        var at = 0;
        string Next(string what)
        {
            while (at < lines.Length && lines[at].Trim().Length == 0) at++;
            if (at >= lines.Length) throw new ReplayFormatException("the replay ends before its " + what);
            return lines[at++].Trim();
        }
        string[] Field(string name)
        {
            var parts = Next(name).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0] != name) throw new ReplayFormatException($"line {at}: expected \"{name} …\", found \"{string.Join(' ', parts)}\"");
            return parts;
        }
        int Int(string s, string what)
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) throw new ReplayFormatException($"line {at}: {what} \"{s}\" is not a whole number");
            return v;
        }

        var head = Next("header").Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new ReplayFormatException("not a replay file (it does not start with \"" + Magic + "\")");
        var format = Int(head[1], "format version");
        if (format is < FirstFormatVersion or > FormatVersion)
            throw new ReplayFormatException($"replay format {head[1]} is not supported (this build reads formats {FirstFormatVersion} to {FormatVersion})");
        var gameplay = Int(Field("gameplay")[1], "gameplay version");
        if (gameplay != GameplayVersion)
            throw new ReplayFormatException($"the replay was played under gameplay version {gameplay}; this build plays version {GameplayVersion}, so it would not play the same");
        var hz = Int(Field("steps-per-second")[1], "steps per second");
        if (!SimulationRate.IsAccepted(hz)) throw new ReplayFormatException($"line {at}: {SimulationRate.Refusal(hz)}");
        var what = Next("level").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string level; int? seed = null;
        if (what.Length == 2 && what[0] == "level" && IsLevelName(what[1])) level = what[1];
        else if (what.Length == 2 && what[0] == "endless") { seed = Int(what[1], "seed"); level = GameManager.EndlessLevelName; }
        else throw new ReplayFormatException($"line {at}: expected \"level NAME\" or \"endless SEED\"");
        float? levelSpeed = null;
        while (at < lines.Length && lines[at].Trim().Length == 0) at++;
        if (at < lines.Length && lines[at].Trim().Split(' ')[0] == SpeedField)
        {
            var parts = Next(SpeedField).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (seed != null || parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                || !(v >= TrackFile.SlowestSpeed && v <= TrackFile.FastestSpeed))
                throw new ReplayFormatException($"line {at}: expected \"{SpeedField} ROWS\" after a level, a speed from {TrackFile.SlowestSpeed.ToString(CultureInfo.InvariantCulture)} to {TrackFile.FastestSpeed.ToString(CultureInfo.InvariantCulture)} rows a second");
            levelSpeed = v;
        }
        var recordedText = Field("recorded")[1];
        if (!DateTime.TryParseExact(recordedText, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var recorded))
            throw new ReplayFormatException($"line {at}: \"{recordedText}\" is not a UTC date and time");
        var bot = false;
        while (at < lines.Length && lines[at].Trim().Length == 0) at++;
        if (at < lines.Length && lines[at].Trim() == BotField) { bot = true; at++; }
        var assists = RunAssists.None;
        while (at < lines.Length && lines[at].Trim().Length == 0) at++;
        if (at < lines.Length && lines[at].Trim().Split(' ')[0] == AssistField)
        {
            var parts = Next(AssistField).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var speed = parts.Length >= 2 ? Int(parts[1], "game speed") : -1;
            if (!RunAssists.Speeds.Contains(speed) || parts.Length > 3 || (parts.Length == 3 && parts[2] != ForgivingWord))
                throw new ReplayFormatException($"line {at}: expected \"{AssistField} SPEED\" (one of {string.Join(", ", RunAssists.Speeds)}) and maybe \"{ForgivingWord}\"");
            assists = new RunAssists(speed, parts.Length == 3);
        }
        var end = Field("end");
        if (end.Length != 4 || end[2] != "score") throw new ReplayFormatException($"line {at}: expected \"end STEP score SCORE\"");
        var replay = new Replay
        {
            Level = level, Seed = seed, Gameplay = gameplay, StepsPerSecond = hz, RecordedUtc = recorded, Speed = levelSpeed, Bot = bot, Assists = assists,
            EndStep = Int(end[1], "end step"), Score = Int(end[3], "score"),
        };
        if (replay.EndStep < 0) throw new ReplayFormatException($"line {at}: the end step is negative");

        var commandCount = Int(Field("commands")[1], "command count");
        if (commandCount < 0 || commandCount > replay.EndStep + 1) throw new ReplayFormatException($"line {at}: {commandCount} commands for {replay.EndStep} steps");
        var last = 0;
        for (var i = 0; i < commandCount; i++)
        {
            var parts = Next("commands").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw new ReplayFormatException($"line {at}: expected \"STEP LETTERS\"");
            var step = Int(parts[0], "step");
            if (step <= last || step > replay.EndStep) throw new ReplayFormatException($"line {at}: step {step} is out of order or past the end");
            last = step;
            var command = RunCommand.None;
            foreach (var ch in parts[1])
            {
                var found = Array.FindIndex(letters, l => l.letter == ch);
                if (found < 0) throw new ReplayFormatException($"line {at}: \"{ch}\" is no command");
                command |= letters[found].command;
            }
            replay.Commands[step] = command;
        }

        var pathCount = Int(Field("path")[1], "path length");
        if (pathCount < 0 || pathCount > replay.EndStep / PathEvery + 2) throw new ReplayFormatException($"line {at}: {pathCount} path points for {replay.EndStep} steps");
        for (var i = 0; i < pathCount; i++)
        {
            var parts = Next("path").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3) throw new ReplayFormatException($"line {at}: expected \"X Y Z\"");
            var v = new float[3];
            for (var k = 0; k < 3; k++)
                if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                    throw new ReplayFormatException($"line {at}: \"{parts[k]}\" is not a number");
            replay.Path.Add(new Vector3(v[0], v[1], v[2]));
        }
        if (format >= 2)
        {
            // The sum covers every character above its own line, blank lines included.
            var check = Next(CheckField);
            var body = text[..(lines.Take(at - 1).Sum(l => l.Length + 1))];
            if (check != CheckField + " " + Checksum(body))
                throw new ReplayFormatException($"line {at}: the replay is damaged (its checksum does not match what it holds)");
        }
        while (at < lines.Length && lines[at].Trim().Length == 0) at++;
        if (at < lines.Length) throw new ReplayFormatException($"line {at + 1}: unexpected text after the path");
        return replay;
    }

    /// <summary>Reads a replay file; a missing, unreadable, oversized or bad one throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay Load(string path)
    {
        // A replay file is read before it plays, never in a step.
#pragma warning disable RS0030
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException("there is no replay at " + path);
            if (info.Length > MaxBytes) throw new ReplayFormatException($"{path} is {info.Length} bytes, too large for a replay");
            return Parse(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException("cannot read " + path + ": " + e.Message);
#pragma warning restore RS0030
        }
    }

    // A level name names a file: letters, digits, '_' and '-' only, so a replay cannot point outside the levels.
    private static bool IsLevelName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
