using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// One height fog for the whole scene: every registered mesh gets these values, the camera clears to
/// the fog colour, and the renderer's height fog follows them.
/// </summary>
public sealed class GlobalObjectFogController : FogControllerBase
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<ObjectFogController>> registeredOfWorld = new(() => new());
    private static List<ObjectFogController> registered => registeredOfWorld.Value;
    private static readonly WorldLocal<GlobalObjectFogController?> instanceOfWorld = new();
    public static GlobalObjectFogController? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    private Camera? cam;

    public static IReadOnlyList<ObjectFogController> Registered => registered;

    internal static void Register(ObjectFogController c) { if (!registered.Contains(c)) registered.Add(c); }
    internal static void Unregister(ObjectFogController c) => registered.Remove(c);

    protected override void Awake()
    {
        // A newer controller replaces the older one.
        if (Instance != null && Instance != this && Instance.IsAlive) Destroy(Instance);
        Instance = this;
        cam = Camera.Main;
        if (cam == null) Log.Error("Can't find camera!");
    }

    protected override void Update()
    {
        RenderSettings.HeightFog = true;
        RenderSettings.HeightFogColor = fogColor;
        RenderSettings.HeightFogTop = fogMaximalHeight;
        RenderSettings.HeightFogDensity = fogFalloff > 0f ? Math.Clamp(1f / (fogFalloff * MathF.Max(0.5f, fogMaximalHeight - fogMinimalHeight)), 0.05f, 2f) : 0.35f;
        if (registered.Count == 0) return;
        cam ??= Camera.Main;
        if (cam != null)
        {
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = fogColor;
        }
        foreach (var c in registered.ToArray()) c.ApplyGlobal(this);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        RenderSettings.HeightFog = false;
        foreach (var c in registered) c.overridedFromGlobalController = false;
    }
}
