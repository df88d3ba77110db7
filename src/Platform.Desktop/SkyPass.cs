using System.Numerics;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// The sky behind the scene: a gradient from overhead through the horizon to straight down, two layers of far
/// hills that slide at different rates as the camera moves sideways, and (high quality) a sea of clouds far below
/// that streams past as the camera moves. It is drawn after the solid scene at the far plane, so it only costs
/// the pixels the scene left empty.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() { ndc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    private static string Fragment(bool clouds) => "#version 330\n" + (clouds ? "#define CLOUDS 1\n" : "") + """
        in vec2 ndc;
        uniform vec3 camPos;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 lens;        // tan(fov / 2) * aspect, tan(fov / 2)
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 hillColor;
        uniform vec4 cloudParams; // height, time, on
        uniform vec3 cloudColor;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        float ridge(float a, float seed)
        {
            return 0.5 * sin(a * 3.0 + seed) + 0.3 * sin(a * 7.0 + seed * 2.3) + 0.2 * sin(a * 13.0 + seed * 4.1);
        }

        void main()
        {
            vec3 dir = normalize(camForward + ndc.x * lens.x * camRight + ndc.y * lens.y * camUp);
            float e = dir.y;
            vec3 c = e >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(e, 0.0, 1.0), 0.55))
                              : mix(skyHorizon, skyBottom, pow(clamp(-e, 0.0, 1.0), 0.6));
            float a = atan(dir.x, dir.z);
            // Far range first, then a nearer one that slides more with the camera: depth without geometry.
            float far = 0.035 + 0.02 * ridge(a + camPos.x * 0.002, 1.0);
            float near = 0.02 + 0.018 * ridge(a * 1.6 + camPos.x * 0.012, 4.0);
            if (e < far && e > -0.05) c = mix(c, mix(hillColor, skyHorizon, 0.55), smoothstep(far, far - 0.004, e));
            if (e < near && e > -0.05) c = mix(c, hillColor, smoothstep(near, near - 0.004, e));
        #ifdef CLOUDS
            if (cloudParams.z > 0.5 && e < -0.01)
            {
                float t = (cloudParams.x - camPos.y) / e;
                vec2 p = camPos.xz + dir.xz * t;
                vec2 q = p * 0.045 + vec2(cloudParams.y * 0.01, cloudParams.y * 0.004);
                float n = noise(q) * 0.65 + noise(q * 2.3 + 7.0) * 0.35;
                float puff = smoothstep(0.42, 0.72, n);
                float shade = mix(0.82, 1.0, smoothstep(0.5, 0.85, n));
                float fade = clamp(t / 160.0, 0.0, 1.0);
                c = mix(c, mix(cloudColor * shade, skyHorizon, fade), puff * (1.0 - fade * 0.8));
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    private Shader shader;
    private bool clouds;
    private bool loaded;
    private int locPos, locForward, locRight, locUp, locLens, locTop, locHorizon, locBottom, locHill, locCloud, locCloudColor;

    public bool Load(bool withClouds)
    {
        if (loaded && clouds == withClouds) return true;
        Unload();
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment(withClouds));
        if (!Raylib.IsShaderValid(shader)) { Log.Warning("SkyPass - Load() the sky shader did not compile: plain background"); return false; }
        locPos = Raylib.GetShaderLocation(shader, "camPos");
        locForward = Raylib.GetShaderLocation(shader, "camForward");
        locRight = Raylib.GetShaderLocation(shader, "camRight");
        locUp = Raylib.GetShaderLocation(shader, "camUp");
        locLens = Raylib.GetShaderLocation(shader, "lens");
        locTop = Raylib.GetShaderLocation(shader, "skyTop");
        locHorizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        locBottom = Raylib.GetShaderLocation(shader, "skyBottom");
        locHill = Raylib.GetShaderLocation(shader, "hillColor");
        locCloud = Raylib.GetShaderLocation(shader, "cloudParams");
        locCloudColor = Raylib.GetShaderLocation(shader, "cloudColor");
        clouds = withClouds;
        loaded = true;
        return true;
    }

    /// <summary>Draws the sky into the pixels nothing was drawn to (call inside the 3D pass, after the solid scene).</summary>
    public void Draw(Platform.Transform camera, float fieldOfView, float aspect)
    {
        if (!loaded) return;
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locPos, camera.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locForward, camera.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locRight, camera.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locUp, camera.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLens, new Vector2(tan * aspect, tan), ShaderUniformDataType.Vec2);
        SetColor(locTop, RenderSettings.SkyTop);
        SetColor(locHorizon, RenderSettings.SkyHorizon);
        SetColor(locBottom, RenderSettings.SkyBottom);
        SetColor(locHill, RenderSettings.HillColor);
        SetColor(locCloudColor, RenderSettings.CloudColor);
        Raylib.SetShaderValue(shader, locCloud, new Vector4(RenderSettings.CloudHeight, Time.GameTime, RenderSettings.Clouds ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        // One triangle over the whole screen; the vertex shader puts it on the far plane.
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(3f, -1f, 0f);
        Rlgl.Vertex3f(-1f, 3f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetColor(int loc, Platform.Color c) => Raylib.SetShaderValue(shader, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    private void Unload()
    {
        if (loaded) Raylib.UnloadShader(shader);
        shader = default;
        loaded = false;
    }

    public void Dispose() => Unload();
}
