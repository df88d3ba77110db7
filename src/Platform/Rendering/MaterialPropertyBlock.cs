namespace Talvoro.Platform;

/// <summary>Per-renderer overrides of material values, so one renderer can differ without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    public Color? Color { get; set; }
    public Color? Emission { get; set; }
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    /// <summary>Named colours other than the main and emission colours (shader values such as "_FogColor").</summary>
    public readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    public void SetFloat(string name, float v) => Floats[name] = v;
    public void SetColor(string name, Color c)
    {
        if (name == "_Color") Color = c;
        else if (name == "_EmissionColor") Emission = c;
        Colors[name] = c;
    }
    public bool TryGetColor(string name, out Color c) => Colors.TryGetValue(name, out c);
    public void Clear() { Color = null; Emission = null; Floats.Clear(); Colors.Clear(); }
}
