namespace Quorrin;

/// <summary>One character of a track file: a cube kind at a row (play order), a lane column and a height.</summary>
public readonly record struct TrackCell(int Row, int Column, int Height, CubeKind Kind, int Line, int FileColumn);
