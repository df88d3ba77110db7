namespace Talvoro.Platform;

public enum LightType { Directional, Point }

/// <summary>A light; the renderer uses the first enabled directional light for flat shading.</summary>
public class Light : Behaviour
{
    private static readonly List<Light> all = new();

    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    public static IReadOnlyList<Light> AllLights => all;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => all.Remove(this);
}
