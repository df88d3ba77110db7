namespace Quorrin;

/// <summary>No effect: the runner's spawn point.</summary>
public class StartLevelCube : AbstractCubeEffector { }
