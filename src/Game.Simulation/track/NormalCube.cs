namespace Quorrin;

/// <summary>No effect: an ordinary floor cube, the only kind a revive may land on.</summary>
public class NormalCube : AbstractCubeEffector { }
