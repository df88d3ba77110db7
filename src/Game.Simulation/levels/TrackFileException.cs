namespace Quorrin;

/// <summary>A level or block file that does not follow the format; names the file, the line, the column and what was expected.</summary>
public sealed class TrackFileException : Exception
{
    public TrackFileException(string file, int line, int column, string expected, string found)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}:{1}:{2}: expected {3}, found {4}", file, line, column, expected, found))
    {
        File = file; Line = line; Column = column; Expected = expected; Found = found;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Expected { get; }
    public string Found { get; }
}
