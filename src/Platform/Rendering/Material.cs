using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// How a renderer looks: a colour, an optional texture with offset and scale, and named shader values
/// (floats, colours, vectors) that effects set by name. Materials are shared between renderers unless copied.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(Color color, string shader = "Standard") { Color = color; Shader = shader; }
    public Material(Material other)
    {
        Color = other.Color; Shader = other.Shader; MainTexture = other.MainTexture;
        MainTextureOffset = other.MainTextureOffset; MainTextureScale = other.MainTextureScale;
        Emission = other.Emission; Unlit = other.Unlit;
        foreach (var p in other.floats) floats[p.Key] = p.Value;
        foreach (var p in other.colors) colors[p.Key] = p.Value;
        foreach (var p in other.vectors) vectors[p.Key] = p.Value;
    }

    public string Shader { get; set; }
    public Color Color { get; set; }
    /// <summary>Added light, for glowing cubes and flashes.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit { get; set; }
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name, float defaultValue = 0f) => floats.TryGetValue(name, out var v) ? v : defaultValue;
    public void SetColor(string name, Color value) { colors[name] = value; if (name == "_Color") Color = value; }
    public Color GetColor(string name) => name == "_Color" ? Color : colors.TryGetValue(name, out var v) ? v : Color.Black;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || name == "_Color";
}
