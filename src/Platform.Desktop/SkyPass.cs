using System.Numerics;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// The sky behind the scene: a gradient from overhead through the horizon to straight down. The high quality adds
/// a ring of far hills that slides as the camera moves sideways, and a sea of clouds far below that streams past as
/// the camera moves. All of it is geometry with coloured corners (no work per pixel beyond copying a colour, which
/// a software rasteriser does fastest), drawn after the solid scene so only the pixels it left are filled.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    // The gradient is drawn on the far plane in screen space; the hills and clouds are drawn in the world.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float screenSpace;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = screenSpace > 0.5 ? vec4(vertexPosition.xy, 1.0, 1.0) : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const int Bands = 12;
    private const int PatternSize = 64;
    private const int HillSegments = 40;
    private const int CloudCells = 28;
    private const float CloudReach = 125f;
    /// <summary>How far the cloud grid reaches round the camera every way, wherever it is snapped to.</summary>
    public const float CloudGridReach = CloudReach - 2f * CloudReach / CloudCells;
    private const float HillDistance = 125f;

    private Shader shader;
    private int locScreen;
    private bool loaded;
    private float[] pattern = Array.Empty<float>();
    private readonly Raylib_cs.Color[] cornerColor = new Raylib_cs.Color[(CloudCells + 1) * (CloudCells + 1)];
    private readonly float[] cornerAhead = new float[(CloudCells + 1) * (CloudCells + 1)];

    public bool Load()
    {
        if (loaded) return true;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) { Log.Warning("SkyPass - Load() the sky shader did not compile: plain background"); return false; }
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        locScreen = Raylib.GetShaderLocation(shader, "screenSpace");
        pattern = MakePattern();
        loaded = true;
        return true;
    }

    /// <summary>Draws the sky into the pixels nothing was drawn to (call inside the 3D pass, after the solid scene,
    /// with the camera's matrices set). <paramref name="detailed"/>: hills and clouds too; <paramref name="far"/>: the
    /// camera's far plane (the clouds beyond it are not drawn).</summary>
    public void Draw(Vector3 eye, Quaternion look, float fieldOfView, float aspect, float far, bool detailed)
    {
        if (!loaded) return;
        var forward = Vector3.Transform(Vector3.UnitZ, look);
        var up = Vector3.Transform(Vector3.UnitY, look);
        var right = Vector3.Cross(up, forward);
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableBackfaceCulling();
        // All of it is opaque: no blending, which would read back every pixel it fills.
        Rlgl.DisableColorBlend();
        // Below this elevation every view ray meets the drawn cloud sea: the gradient there would only be hidden.
        var covered = -1f;
        if (detailed)
        {
            // These write depth, so the gradient drawn next at the far plane leaves them be.
            Raylib.SetShaderValue(shader, locScreen, 0f, ShaderUniformDataType.Float);
            if (RenderSettings.Clouds && DrawClouds(eye, forward, far)) covered = CoveredElevation(eye.Y - RenderSettings.CloudHeight, far);
            DrawHills(eye, forward, tan * aspect);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableDepthMask();
        Raylib.SetShaderValue(shader, locScreen, 1f, ShaderUniformDataType.Float);
        Rlgl.Begin(DrawMode.Quads);
        // Bands down the screen, each edge coloured for the elevation seen through its middle.
        for (var i = 0; i < Bands; i++)
        {
            float y0 = -1f + 2f * i / Bands, y1 = -1f + 2f * (i + 1) / Bands;
            // The steepest ray of a row looks through its middle, the least steep through its corners.
            if (MathF.Max(Elevation(forward, up, tan, y1), CornerElevation(forward, up, right, tan, aspect, y1)) < covered) continue;
            var c0 = SceneRenderer.ToRaylib(SkyAt(Elevation(forward, up, tan, y0)));
            var c1 = SceneRenderer.ToRaylib(SkyAt(Elevation(forward, up, tan, y1)));
            Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(-1f, y0, 0f);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(1f, y0, 0f);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(1f, y1, 0f);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(-1f, y1, 0f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The elevation (sine) of the view ray through a corner of the screen's row at height <paramref name="ndcY"/>.</summary>
    private static float CornerElevation(Vector3 forward, Vector3 up, Vector3 right, float tanHalfFov, float aspect, float ndcY) =>
        Vector3.Normalize(forward + up * (ndcY * tanHalfFov) + right * (tanHalfFov * aspect)).Y;

    /// <summary>
    /// The elevation (sine) below which a ray from a camera <paramref name="height"/> above the cloud sea meets it
    /// inside the drawn grid (every way round at least its reach less a cell) and before the far plane; -1 (no ray
    /// is steeper) when the sea lies beyond the far plane.
    /// </summary>
    public static float CoveredElevation(float height, float far)
    {
        var reach = CloudGridReach;
        // A ray down at sine s meets the plane height / s away, height * cos / s of it across the ground.
        var byGrid = height / MathF.Sqrt(height * height + reach * reach);
        var byFar = height / (far * 0.98f);
        return -MathF.Min(1f, MathF.Max(byGrid, byFar));
    }

    /// <summary>The elevation (sine) of the view ray through the screen's middle column at height <paramref name="ndcY"/>.</summary>
    public static float Elevation(Vector3 forward, Vector3 up, float tanHalfFov, float ndcY) =>
        Vector3.Normalize(forward + up * (ndcY * tanHalfFov)).Y;

    /// <summary>The gradient's colour at an elevation (sine of the angle above the horizon).</summary>
    public static Platform.Color SkyAt(float e) =>
        e >= 0 ? Platform.Color.Lerp(RenderSettings.SkyHorizon, RenderSettings.SkyTop, MathF.Sqrt(e))
               : Platform.Color.Lerp(RenderSettings.SkyHorizon, RenderSettings.SkyBottom, MathF.Sqrt(-e));

    // A ring of far hills in front of the camera, kept at the same distance from it (so it seems endlessly far), in
    // two ranges: the nearer one slides more when the camera moves sideways.
    private void DrawHills(Vector3 eye, Vector3 forward, float tanHalfWidth)
    {
        var heading = MathF.Atan2(forward.X, forward.Z);
        var half = MathF.Atan(tanHalfWidth) + 0.15f;
        var farColor = SceneRenderer.ToRaylib(Platform.Color.Lerp(RenderSettings.HillColor, RenderSettings.SkyHorizon, 0.55f));
        var nearColor = SceneRenderer.ToRaylib(RenderSettings.HillColor);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (color, shift, height, seed, distance) in new[] { (farColor, 0.002f, 0.06f, 0.25f, HillDistance), (nearColor, 0.012f, 0.04f, 0.75f, HillDistance * 0.92f) })
        {
            for (var i = 0; i < HillSegments; i++)
            {
                float a0 = heading - half + 2f * half * i / HillSegments, a1 = heading - half + 2f * half * (i + 1) / HillSegments;
                float h0 = Ridge(a0, eye.X * shift, seed) * height, h1 = Ridge(a1, eye.X * shift, seed) * height;
                var b0 = eye + new Vector3(MathF.Sin(a0), -0.04f, MathF.Cos(a0)) * distance;
                var b1 = eye + new Vector3(MathF.Sin(a1), -0.04f, MathF.Cos(a1)) * distance;
                Rlgl.Color4ub(color.R, color.G, color.B, 255);
                Rlgl.Vertex3f(b0.X, b0.Y, b0.Z);
                Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
                Rlgl.Vertex3f(b1.X, eye.Y + h1 * distance, b1.Z);
                Rlgl.Vertex3f(b0.X, eye.Y + h0 * distance, b0.Z);
            }
        }
        Rlgl.End();
    }

    private float Ridge(float angle, float shift, float seed) => 0.25f + Sample(angle * 4f + shift * 40f, seed * PatternSize) * 0.75f;

    // A grid of cells round the camera at the cloud height, each corner coloured by the tiling cloud pattern and
    // faded into the sky's own colour towards the edge, so the grid's border never shows. Cells wholly behind the
    // camera are left out. False when the camera is not above the clouds (nothing drawn).
    private bool DrawClouds(Vector3 eye, Vector3 forward, float far)
    {
        var cell = 2f * CloudReach / CloudCells;
        var y = RenderSettings.CloudHeight;
        if (eye.Y <= y + 1f) return false;
        // Snapped to whole cells, so the corners do not swim as the camera moves.
        var ox = MathF.Floor(eye.X / cell) * cell - CloudReach;
        var oz = MathF.Floor(eye.Z / cell) * cell - CloudReach;
        var drift = Time.GameTime * 0.4f;
        var below = RenderSettings.SkyBottom;
        var white = RenderSettings.CloudColor;
        const int n = CloudCells + 1;
        // Each corner once (four cells share it): its colour and how far ahead of the camera it lies.
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                float x = ox + i * cell, z = oz + j * cell;
                var d = new Vector3(x - eye.X, y - eye.Y, z - eye.Z);
                var distance = d.Length();
                // One blob of the pattern is about twenty units across.
                var puff = SmoothStep(0.4f, 0.68f, Sample((x + drift) * 0.4f, (z + drift * 0.4f) * 0.4f));
                var cloudy = Platform.Color.Lerp(below, white * (0.84f + 0.16f * puff), puff);
                var fade = Math.Clamp((distance - CloudReach * 0.55f) / (CloudReach * 0.4f), 0f, 1f);
                cornerColor[j * n + i] = SceneRenderer.ToRaylib(Platform.Color.Lerp(cloudy, SkyAt(d.Y / distance), fade));
                cornerAhead[j * n + i] = Vector3.Dot(d, forward);
            }
        Rlgl.Begin(DrawMode.Quads);
        for (var j = 0; j < CloudCells; j++)
            for (var i = 0; i < CloudCells; i++)
            {
                int a = j * n + i, b = a + n, c = b + 1, e = a + 1;
                if (MathF.Max(MathF.Max(cornerAhead[a], cornerAhead[b]), MathF.Max(cornerAhead[c], cornerAhead[e])) <= 0f) continue;
                if (MathF.Min(MathF.Min(cornerAhead[a], cornerAhead[b]), MathF.Min(cornerAhead[c], cornerAhead[e])) >= far) continue;
                float x0 = ox + i * cell, z0 = oz + j * cell;
                Corner(a, x0, z0); Corner(b, x0, z0 + cell); Corner(c, x0 + cell, z0 + cell); Corner(e, x0 + cell, z0);
            }
        Rlgl.End();
        return true;

        void Corner(int k, float x, float z)
        {
            var c = cornerColor[k];
            Rlgl.Color4ub(c.R, c.G, c.B, 255);
            Rlgl.Vertex3f(x, y, z);
        }
    }

    private static float SmoothStep(float a, float b, float v) { var t = Math.Clamp((v - a) / (b - a), 0f, 1f); return t * t * (3 - 2 * t); }

    /// <summary>The tiling pattern, smoothly between its points (coordinates in points, wrapping).</summary>
    private float Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int i, int j) => pattern[((j % PatternSize + PatternSize) % PatternSize) * PatternSize + (i % PatternSize + PatternSize) % PatternSize];
        var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Soft blobs that tile: two octaves of smoothed value noise on a wrapping grid, made once.</summary>
    private static float[] MakePattern()
    {
        var random = new Random(11);
        float[] Grid(int n) { var g = new float[n * n]; for (var i = 0; i < g.Length; i++) g[i] = (float)random.NextDouble(); return g; }
        var coarse = Grid(8);
        var fine = Grid(16);
        static float Smooth(float[] g, int n, float x, float y)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float At(int i, int j) => g[((j % n + n) % n) * n + (i % n + n) % n];
            var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
            var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }
        var values = new float[PatternSize * PatternSize];
        for (var y = 0; y < PatternSize; y++)
            for (var x = 0; x < PatternSize; x++)
            {
                float u = x / (float)PatternSize, v = y / (float)PatternSize;
                values[y * PatternSize + x] = Smooth(coarse, 8, u * 8, v * 8) * 0.65f + Smooth(fine, 16, u * 16, v * 16) * 0.35f;
            }
        return values;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadShader(shader);
        shader = default;
        loaded = false;
    }
}

