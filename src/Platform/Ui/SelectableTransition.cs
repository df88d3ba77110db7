namespace Talvoro.Platform.Ui;

/// <summary>How a button or toggle shows its state on its target graphic.</summary>
public enum SelectableTransition { None = 0, ColorTint = 1, SpriteSwap = 2 }
