using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>A piece of track made of cubes; it removes itself 10 units after the runner has passed its end.</summary>
public class Block : Behaviour
{
    public string ID = "";
    public int Lanes;
    public int Length;
    public Vector3 StartPos;
    public Vector3 EndPos;
    public float Difficulty;
    /// <summary>A level's declared speed (rows a second); null for the runner's base speed.</summary>
    public float? Speed;
    public Cube[] Cubes = Array.Empty<Cube>();
    public Transform[] endlessPointBonusCubePosition = Array.Empty<Transform>();
    private PlayerMovement? player;
    /// <summary>The builder that takes this block back for reuse once it is passed (endless), and what it was built from.</summary>
    internal EndlessLevelBuilder? pool;
    internal Block? template;
    /// <summary>The block's own cubes as built (not the point cube added on top).</summary>
    internal Cube[]? ownCubes;
    /// <summary>The endless sequence's point cube laid on this block, if any.</summary>
    internal Cube? pointCube;

    protected override void Start()
    {
        player = GameManager.Instance?.Player;
    }

    protected override void Update()
    {
        if (player == null) return;
        if (player.Transform.Position.Z <= Transform.Position.Z + EndPos.Z + 10f) return;
        if (pool != null && pool.TakeBack(this)) return;
        Destroy(GameObject);
    }

    public Transform[] GetEndlessPointCubePositions() => endlessPointBonusCubePosition;
}
