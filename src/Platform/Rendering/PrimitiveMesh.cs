namespace Talvoro.Platform;

/// <summary>The shapes the renderer draws: enough for a track of cubes and its effects.</summary>
public enum PrimitiveMesh { Cube, Sphere, Plane, Quad, Cylinder }
