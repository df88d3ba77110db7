/*
 * Runner contact scores through GameManager and switches the cube off.
 */
namespace Quorrin;

/// <summary>Adds points and vanishes.</summary>
public class AddPointsCube : AbstractCubeEffector
{
    public int pointsValue = 1;

    public override void TriggerEnterAction()
    {
        GameManager.Instance?.AddPoints(pointsValue);
        // Even zero delay waits until the step ends.
        cube?.DestroyCube(0f);
        Player?.GetPointsEffects();
    }
}
