using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Talvoro.Platform.Desktop;

/// <summary>Draws each <see cref="BlobShadow"/> as a soft dark disc lying on the ground found below its object.</summary>
internal sealed class BlobShadowPass : IDisposable
{
    private RlTexture disc;
    private bool loaded;

    /// <summary>Blobs drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Load()
    {
        if (loaded) return;
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
        disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
        loaded = true;
    }

    /// <summary>Inside the 3D pass, after the solid scene: <paramref name="withShadowMap"/> says real shadows are drawn
    /// this frame, so only the blobs that ask for it are added.</summary>
    public void Draw(bool withShadowMap)
    {
        Drawn = 0;
        if (!loaded) return;
        var blobs = BlobShadow.All;
        if (blobs.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        // After Begin: a change of mode resets the draw's texture.
        Rlgl.SetTexture(disc.Id);
        for (var i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (withShadowMap && !b.WithShadowMap) continue;
            var alpha = b.DrawnOpacity;
            if (alpha <= 0.005f) continue;
            // Under the object where it is drawn (between the last two steps), on the ground found at the last step.
            b.Transform.GetInterpolated(Time.StepAlpha, out var at, out _, out _);
            var p = new System.Numerics.Vector3(at.X, b.GroundPoint.Y, at.Z);
            var r = b.DrawnRadius;
            var y = p.Y + 0.012f;
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, y, p.Z - r);
            Drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadTexture(disc);
        loaded = false;
    }
}
