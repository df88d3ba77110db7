namespace Talvoro.Platform;

public enum LightType { Directional, Point }

/// <summary>A light; the renderer uses the first enabled directional light for flat shading.</summary>
public class Light : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<Light>> allOfWorld = new(() => new());
    private static List<Light> all => allOfWorld.Value;

    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    public static IReadOnlyList<Light> AllLights => all;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => all.Remove(this);
}
