namespace Talvoro.Platform.Ui;

/// <summary>The sprites a button swaps in per state (null keeps the normal sprite).</summary>
public sealed record SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null);
