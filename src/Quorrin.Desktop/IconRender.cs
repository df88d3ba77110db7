using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Desktop;

/// <summary>
/// <c>--render-icon DIR</c>: draws the app icon with the game's own renderer — the runner on a corner of track —
/// into DIR/quorrin-SIZE.png at the sizes a desktop asks for, then closes. The packaging script calls it with a
/// square window (<c>--width 512 --height 512</c>).
/// </summary>
public sealed class IconRender : IDesktopLayer
{
    public const string Flag = "--render-icon";
    public static readonly int[] Sizes = { 512, 256, 128, 64, 48, 32, 16 };
    private const string SceneName = "Icon";
    // The picture needs a few frames: the scene loads on a later frame and the first drawn one may still be empty.
    private const int ShotFrame = 8;

    private readonly string folder;
    private int frames;

    private IconRender(string folder) => this.folder = folder;

    private string FileFor(int size) => Path.Combine(folder, "quorrin-" + size + ".png");

    public static void Start(StartContext context)
    {
        var dir = context.ValueOf(Flag) ?? throw new ArgumentException(Flag + " needs a folder");
        SceneManager.Register(SceneName, Build);
        SceneManager.LoadSceneAsync(SceneName);
        context.Host.AddLayer(new IconRender(dir));
    }

    public void Draw(DesktopHost host)
    {
        frames++;
        if (frames == ShotFrame) host.RequestScreenshot(FileFor(Sizes[0]));
        if (frames <= ShotFrame + 1) return;
        var ok = host.LastScreenshot != null;
        foreach (var size in Sizes.Skip(1)) ok &= IconImages.WriteResized(FileFor(Sizes[0]), FileFor(size), size);
        Log.Info("IconRender - Draw() {0} the icon into {1}", ok ? "wrote" : "could not write", folder);
        if (!ok) Environment.ExitCode = 1;
        host.RequestClose();
    }

    private static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.45f, 0.45f, 0.55f);
        RenderSettings.Fog = false;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.8f;

        // Three lanes of track running away from the viewer, the end cube ahead and a gem waiting.
        var track = new GameObject("Track");
        for (var z = 0; z < 5; z++)
            for (var lane = -1; lane <= 1; lane++)
                CubeFactory.Create(z == 4 && lane == 0 ? CubeKind.End : CubeKind.Normal, track.Transform, new Vector3(lane, -1f, z));
        CubeFactory.Create(CubeKind.Points, track.Transform, new Vector3(1f, 0.1f, 2.5f));

        var runner = RunnerFactory.Create(new Vector3(0f, RunnerFactory.RideHeight - 0.5f, 0.6f));
        // A still picture: nothing runs, nothing falls.
        runner.Enabled = false;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.BackgroundColor = Color.FromHex("#6EC6F5");
        camera.Transform.Position = new Vector3(-2.9f, 3.6f, -3.2f);
        // Looking down the track from behind the runner's left shoulder.
        camera.Transform.Rotation = MathUtil.Euler(34f, 30f, 0f);
    }
}
