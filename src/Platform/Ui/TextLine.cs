namespace Talvoro.Platform.Ui;

/// <summary>One line of a laid-out text: its glyphs [First, First + Count), top (y down) and width in pixels.</summary>
public readonly record struct TextLine(int First, int Count, float Top, float Width, int SourceStart, int SourceEnd);
