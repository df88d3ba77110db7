namespace Quorrin;

/// <summary>Ends the level as completed.</summary>
public class EndLevelCube : AbstractCubeEffector
{
    public override void TriggerEnterAction() => GameManager.Instance?.LevelCompleted();
}
