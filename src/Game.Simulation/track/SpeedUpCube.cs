using Talvoro.Platform;

namespace Quorrin;

/// <summary>Speeds the runner up; a row of them (or overlapping volumes) counts once.</summary>
public class SpeedUpCube : AbstractCubeEffector
{
    // Each world's run counts its own rows.
    private static readonly WorldLocal<float> lastZOfWorld = new();
    private static float lastZ { get => lastZOfWorld.Value; set => lastZOfWorld.Value = value; }

    public float speedBonus = 0.1f;

    public static float LastZ => lastZ;

    public static void Reset() => lastZ = 0f;

    public override void TriggerEnterAction()
    {
        var z = Transform.Position.Z;
        if (z <= lastZ) return;
        Player?.SpeedUp(speedBonus);
        lastZ = z + 0.1f;
    }
}
