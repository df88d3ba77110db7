namespace Quorrin;

/// <summary>Speeds the runner up; a row of them (or overlapping volumes) counts once.</summary>
public class SpeedUpCube : AbstractCubeEffector
{
    private static float lastZ;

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
