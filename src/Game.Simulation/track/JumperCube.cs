namespace Quorrin;

/// <summary>Throws the runner up, frozen or not.</summary>
public class JumperCube : AbstractCubeEffector
{
    public float jumpForceMultiplicator = 2f;

    public override void TriggerEnterAction() => Player?.Jump(true, jumpForceMultiplicator);
}
