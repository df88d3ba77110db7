using System.Numerics;

namespace Talvoro.Platform.Desktop;

/// <summary>Hands every live particle to the scene renderer as a small lit cube; particles cast no shadow.</summary>
internal static class ParticlePass
{
    public delegate void AddCube(Platform.Color color, Platform.Color emission, in Matrix4x4 world);

    /// <summary>Particles handed over in the last frame.</summary>
    public static int Collect(AddCube add)
    {
        var n = 0;
        var systems = ParticleSystem.All;
        for (var s = 0; s < systems.Count; s++)
        {
            var items = systems[s].Items;
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var p = ref items[i];
                var size = p.DrawnSize;
                if (size <= 0.001f) continue;
                var a = p.Angle * (MathF.PI / 180f);
                var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(a.Y, a.X, a.Z) * Matrix4x4.CreateTranslation(p.Position);
                add(p.Color, p.Color * p.Glow, world);
                n++;
            }
        }
        return n;
    }
}
