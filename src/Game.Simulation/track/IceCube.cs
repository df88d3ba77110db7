namespace Quorrin;

/// <summary>Freezes the runner's controls for a moment; each ice cube restarts the countdown.</summary>
public class IceCube : AbstractCubeEffector
{
    public const float effectDuration = 0.2f;

    public override void TriggerEnterAction() => Player?.Freeze(effectDuration);
}
