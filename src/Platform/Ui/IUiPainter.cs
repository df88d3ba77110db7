using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// What drawing the UI needs of a renderer. Every rectangle and point is in screen pixels, origin bottom left,
/// y up; angles are degrees, counter-clockwise.
/// </summary>
public interface IUiPainter
{
    void FillRect(Rect rect, Color color, float cornerRadius);
    void StrokeRect(Rect rect, Color color, float cornerRadius, float thickness);
    /// <summary>A pie slice of the ellipse inside <paramref name="rect"/>.</summary>
    void FillPie(Rect rect, Color color, float startDegrees, float sweepDegrees);
    /// <summary>Draws the part <paramref name="uv"/> (0..1, v up) of a texture into <paramref name="rect"/>, with rounded corners when the radius is above 0.</summary>
    void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color tint, float cornerRadius = 0);
    /// <summary>One glyph whose line box has its top-left corner at <paramref name="lineTopLeft"/>.</summary>
    void DrawGlyph(int codepoint, bool bold, int pixelSize, Vector2 lineTopLeft, Color color);
    /// <summary>The same in a given face; painters without a display face draw it in bold.</summary>
    void DrawGlyph(int codepoint, UiFace face, int pixelSize, Vector2 lineTopLeft, Color color) =>
        DrawGlyph(codepoint, face != UiFace.Regular, pixelSize, lineTopLeft, color);
    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with the current clip) until the matching pop.</summary>
    void PushClip(Rect rect);
    void PopClip();
    /// <summary>Rotates what follows about <paramref name="pivot"/> until the matching pop.</summary>
    void PushRotation(Vector2 pivot, float degrees);
    void PopRotation();
}
