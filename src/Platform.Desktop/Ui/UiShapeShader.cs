namespace Talvoro.Platform.Desktop.Ui;

/// <summary>
/// Rounded rectangles by their signed distance: smooth, anti-aliased corners at any size, filled or as an outline.
/// The quad's texture coordinates, mapped back to 0..1 across it, place the shape, so it follows any rotation
/// of the quad; a texture drawn this way gets the same rounded corners.
/// </summary>
internal static class UiShapeShader
{
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 size;      // the quad in pixels
        uniform vec2 shape;     // x: corner radius, y: outline width (0 fills)
        uniform vec4 uvRect;    // the part of the texture drawn: x, y, width, height
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }

        void main()
        {
            vec2 local = (fragTexCoord - uvRect.xy) / uvRect.zw;
            vec2 p = local * size - size * 0.5;
            float d = roundedBox(p, size * 0.5, shape.x);
            float a;
            if (shape.y > 0.0) a = 1.0 - smoothstep(-0.5, 0.5, abs(d + shape.y * 0.5) - shape.y * 0.5);
            else a = 1.0 - smoothstep(-0.5, 0.5, d);
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * fragColor.rgb, texel.a * fragColor.a * a);
        }
        """;
}
