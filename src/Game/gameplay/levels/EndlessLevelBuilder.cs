using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Lays the endless track ahead of the runner: sequences of fillers and challenge blocks drawn from the day's
/// seed, with lane and height shifts, holes and at most one point cube per sequence, closed by the speed-up block.
/// </summary>
public class EndlessLevelBuilder : Behaviour
{
    public float ClipDistance = 50f;
    public float ChangeYProbability = 0.2f;
    public float ChangeXProbability = 0.1f;
    public float HoleProbability = 0.1f;
    public float PointCubeProbability = 0.2f;

    public Block? speedUpBlockTemplate;
    public Block[] blockTemplates = Array.Empty<Block>();
    public Block[] fillerTemplates = Array.Empty<Block>();
    public GameObject? addPointCubeTemplate;
    public Transform? blocksContainer;

    private float currentX;
    private float currentY;
    private float currentZ = 1f;
    private PlayerMovement? player;
    private SeededRandom? random;
    internal SeededRandom? Random { get => random; set => random = value; }
    private int seed = -1;
    private bool sequenceHasBonus;

    public int Seed => seed;
    public Vector3 Cursor => new(currentX, currentY, currentZ);

    /// <summary>Seeds the generator directly (for a fixed track); Start uses the day's seed when this is not called.</summary>
    public int? SeedOverride;

    /// <summary>The seed of the next endless track to be laid (a replay of another day's run); used once.</summary>
    public static int? NextTrackSeed { get; set; }

    protected override void Start()
    {
        player = GameManager.Instance?.Player;
        seed = SeedOverride ?? NextTrackSeed ?? LevelManager.GetEndlessSeed();
        NextTrackSeed = null;
        Log.Info("EndlessLevelBuilder - Start() Seed={0}", seed);
        LevelManager.PlayEndlessLevel();
        random = new SeededRandom(seed);
        AddSequence();
    }

    protected override void Update()
    {
        if (player != null && player.Transform.Position.Z > currentZ - ClipDistance) AddSequence();
    }

    public void AddSequence()
    {
        sequenceHasBonus = false;
        AddFiller(); AddFiller(); AddFiller(); AddBlock();
        AddFiller(); AddFiller(); AddFiller(); AddBlock();
        AddFiller(); AddFiller(); AddFiller(); AddBlock();
        AddFiller(); AddFiller();
        AddSpeedUpBlock();
        GameManager.Instance?.killingFloor?.ComputeKillFloorValue();
    }

    public void AddFiller()
    {
        if (random == null) return;
        if (random.NextDouble() < ChangeXProbability) currentX += random.NextDouble() > 0.5 ? 1f : -1f;
        if (random.NextDouble() < ChangeYProbability) currentY += random.NextDouble() > 0.5 ? 1f : -1f;
        if (fillerTemplates.Length > 0) CreateBlock(fillerTemplates[random.Next(0, fillerTemplates.Length)]);
        if (random.NextDouble() < HoleProbability) currentZ += HoleLength(player?.MoveSpeedModifier ?? 1f);
    }

    /// <summary>Rows left out for a hole: longer when the runner is faster.</summary>
    public static int HoleLength(float moveSpeedModifier) => moveSpeedModifier >= 2.0f ? 3 : moveSpeedModifier >= 1.5f ? 2 : 1;

    public void AddBlock()
    {
        if (random == null || blockTemplates.Length == 0) return;
        CreateBlock(blockTemplates[random.Next(0, blockTemplates.Length)]);
    }

    public void AddSpeedUpBlock()
    {
        if (speedUpBlockTemplate != null) CreateBlock(speedUpBlockTemplate);
    }

    public Block CreateBlock(Block template)
    {
        var origin = new Vector3(currentX, currentY, currentZ - template.StartPos.Z + 1f);
        var copy = Instantiate(template.GameObject, origin, Quaternion.Identity, blocksContainer);
        var block = copy.GetComponent<Block>()!;
        currentX += template.EndPos.X;
        currentY += template.EndPos.Y;
        currentZ = origin.Z + template.EndPos.Z;
        AddPointCube(block);
        return block;
    }

    public void AddPointCube(Block block)
    {
        if (sequenceHasBonus || random == null) return;
        var places = block.GetEndlessPointCubePositions();
        if (places == null || places.Length == 0) return;
        if (random.NextDouble() > PointCubeProbability) return;
        var place = places.Length == 1 ? places[0] : places[random.Next(0, places.Length)];
        if (place == null || addPointCubeTemplate == null) return;
        Instantiate(addPointCubeTemplate, place.Position, place.Rotation, block.Transform);
        sequenceHasBonus = true;
    }
}
