namespace Talvoro.Platform;

public enum CameraClearFlags { Skybox, SolidColor, Nothing }

/// <summary>A perspective camera at its object's transform, looking along its forward axis (+z).</summary>
public class Camera : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<Camera>> allOfWorld = new(() => new());
    private static List<Camera> all => allOfWorld.Value;

    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 200f;
    public Color BackgroundColor = new(0.55f, 0.78f, 0.95f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public int Depth;

    /// <summary>The enabled camera tagged "MainCamera" (or, lacking one, the first enabled camera).</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => all;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => all.Remove(this);
}
