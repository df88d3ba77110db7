using System.Numerics;

namespace Quorrin;

/// <summary>A parsed level or block file.</summary>
public sealed class TrackFile
{
    public string Path { get; init; } = "";
    /// <summary>The file name without extension: a level's name, a block's id.</summary>
    public string Name { get; init; } = "";
    public string Title { get; set; } = "";
    public int Lanes { get; set; }
    /// <summary>The column that lies on x = 0 of the block.</summary>
    public int OriginColumn { get; set; }
    /// <summary>Lane and height shift from this block to the next one (blocks only).</summary>
    public Vector2 EndShift { get; set; }
    public float Difficulty { get; set; }
    /// <summary>The rows a second a level is run at; null for the runner's base speed (files from before speeds).</summary>
    public float? Speed { get; set; }
    public const float SlowestSpeed = 4f;
    public const float FastestSpeed = 14f;
    public int Length { get; set; }
    public List<TrackCell> Cells { get; } = new();

    public IEnumerable<TrackCell> OfKind(CubeKind kind) => Cells.Where(c => c.Kind == kind);
}
