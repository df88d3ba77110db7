namespace Quorrin;

/// <summary>Vanishes as soon as the runner touches it.</summary>
public class FragileCube : AbstractCubeEffector
{
    public override void TriggerEnterAction()
    {
        cube?.DestroyCube(0f);
        RunPresentation.Current.PlaySound("break", 0.6f);
    }
}
