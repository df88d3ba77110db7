namespace Quorrin;

/// <summary>What the near pieces beside the track are made of: the shape a world is known by.</summary>
public enum SceneryShape
{
    /// <summary>Rock pillars with a coloured cap.</summary>
    Pillar,
    /// <summary>A trunk under a wide crown of leaves.</summary>
    Tree,
    /// <summary>Tall stacked slabs, narrowing upwards, like wind-cut rock.</summary>
    Butte,
    /// <summary>Thin crystals standing on a corner, glowing faintly.</summary>
    Crystal,
    /// <summary>Dark spires with a glowing top.</summary>
    Spire,
    /// <summary>Towers with bands of light.</summary>
    Tower,
}
