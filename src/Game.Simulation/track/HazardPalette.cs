namespace Quorrin;

/// <summary>The colours of the cube kinds: the standard look, one made for each colour-vision deficiency, and high contrast.</summary>
public enum HazardPalette { Standard, Protanopia, Deuteranopia, Tritanopia, HighContrast }
