namespace Talvoro.Platform.Ui;

/// <summary>The canvas edge a sliding element comes in from and goes out to.</summary>
public enum SlideEdge { None = 0, Left = 1, Right = 2, Top = 3, Bottom = 4 }
