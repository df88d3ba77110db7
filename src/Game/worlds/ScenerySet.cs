using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The pieces a world puts around its track: the near shape and its colours, the far masses that travel along,
/// and what drifts past (clouds, snow, ash, lights). Glow makes a colour shine in the dark worlds.
/// </summary>
public sealed record ScenerySet(
    SceneryShape Shape,
    Color[] Body,
    Color[] Accent,
    float AccentGlow,
    Color[] Far,
    Color Drift,
    float DriftGlow);
