namespace Talvoro.Platform.Ui;

/// <summary>
/// One placed character of a laid-out text: X from the left edge and Y (the top of its line) down from the top edge,
/// in pixels. <see cref="Source"/> is its index in the shown text; <see cref="Link"/> indexes the links, or -1;
/// <see cref="Face"/> is the face it is measured and drawn in.
/// </summary>
public readonly record struct LaidGlyph(int Codepoint, float X, float Y, float Advance, bool Bold, Color? Color, int Link, bool Underline, int Source, int Line, UiFace Face = UiFace.Regular);
