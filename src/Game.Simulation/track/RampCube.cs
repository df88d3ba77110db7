namespace Quorrin;

/// <summary>No effect: a slope piece.</summary>
public class RampCube : AbstractCubeEffector { }
