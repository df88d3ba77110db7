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
    public Cube[] Cubes = Array.Empty<Cube>();
    public Transform[] endlessPointBonusCubePosition = Array.Empty<Transform>();
    private PlayerMovement? player;

    protected override void Start()
    {
        player = GameManager.Instance?.Player;
    }

    protected override void Update()
    {
        if (player == null) return;
        if (player.Transform.Position.Z > Transform.Position.Z + EndPos.Z + 10f) Destroy(GameObject);
    }

    public Transform[] GetEndlessPointCubePositions() => endlessPointBonusCubePosition;
}
