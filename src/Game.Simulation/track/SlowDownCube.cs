namespace Quorrin;

/// <summary>Puts the runner back to its base speed.</summary>
public class SlowDownCube : AbstractCubeEffector
{
    public override void TriggerEnterAction() => Player?.ResetSpeed();
}
