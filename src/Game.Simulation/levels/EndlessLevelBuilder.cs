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
    // Blocks drawn but not built yet: a sequence is drawn at once (the same draws, so the same track) and built one
    // block per step, so no single step pays for fifteen blocks.
    private readonly Queue<PlannedBlock> pending = new();
    private bool planning;

    internal readonly record struct PlannedBlock(Block Template, Vector3 Origin, int PointPlace);

    /// <summary>Blocks drawn and waiting to be built.</summary>
    public int PendingBlocks => pending.Count;

    // Passed blocks that are whole again wait here to be laid once more: building a block anew makes garbage and,
    // worse, new objects that live long, and collecting those is what costs a frame.
    private readonly Dictionary<Block, Stack<Block>> spare = new(ReferenceEqualityComparer.Instance);

    /// <summary>Passed blocks kept for reuse.</summary>
    public int SpareBlocks => spare.Values.Sum(s => s.Count);

    public int Seed => seed;
    public Vector3 Cursor => new(currentX, currentY, currentZ);

    /// <summary>The seed of the track this builder lays: the run's scene builder gives it.</summary>
    public int? SeedOverride;

    protected override void Start()
    {
        player = GameManager.Instance?.Player;
        if (SeedOverride == null) Log.Warning("EndlessLevelBuilder - Start() no seed was given: the track of seed 0 is laid");
        seed = SeedOverride ?? 0;
        Log.Info("EndlessLevelBuilder - Start() Seed={0}", seed);
        random = new SeededRandom(seed);
        AddSequence();
    }

    protected override void Update()
    {
        if (pending.Count > 0)
        {
            Lay(pending.Dequeue());
            if (pending.Count == 0) GameManager.Instance?.killingFloor?.ComputeKillFloorValue();
            return;
        }
        // The next sequence is drawn while the runner is still a clip distance away, so it is built long before it is reached.
        if (player != null && player.Transform.Position.Z > currentZ - ClipDistance) PlanSequence();
    }

    /// <summary>Draws and builds a whole sequence at once.</summary>
    public void AddSequence()
    {
        PlanSequence();
        while (pending.Count > 0) Lay(pending.Dequeue());
        GameManager.Instance?.killingFloor?.ComputeKillFloorValue();
    }

    /// <summary>Draws the next sequence; its blocks are built in the steps that follow.</summary>
    public void PlanSequence()
    {
        planning = true;
        try { DrawSequence(); }
        finally { planning = false; }
    }

    private void DrawSequence()
    {
        sequenceHasBonus = false;
        AddFiller(); AddFiller(); AddFiller(); AddBlock();
        AddFiller(); AddFiller(); AddFiller(); AddBlock();
        AddFiller(); AddFiller(); AddFiller(); AddBlock();
        AddFiller(); AddFiller();
        AddSpeedUpBlock();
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

    /// <summary>Draws the next block after the cursor; built at once unless a sequence is being drawn. Null when only drawn.</summary>
    public Block? CreateBlock(Block template)
    {
        var origin = new Vector3(currentX, currentY, currentZ - template.StartPos.Z + 1f);
        currentX += template.EndPos.X;
        currentY += template.EndPos.Y;
        currentZ = origin.Z + template.EndPos.Z;
        var planned = new PlannedBlock(template, origin, DrawPointPlace(template));
        if (planning) { pending.Enqueue(planned); return null; }
        return Lay(planned);
    }

    /// <summary>Which of the block's point places gets the sequence's point cube, or −1 (the same draws as ever).</summary>
    private int DrawPointPlace(Block template)
    {
        if (sequenceHasBonus || random == null) return -1;
        var places = template.GetEndlessPointCubePositions();
        if (places == null || places.Length == 0) return -1;
        if (random.NextDouble() > PointCubeProbability) return -1;
        var index = places.Length == 1 ? 0 : random.Next(0, places.Length);
        if (places[index] == null || addPointCubeTemplate == null) return -1;
        sequenceHasBonus = true;
        return index;
    }

    /// <summary>The sequence's point cube on <paramref name="block"/>, if this block's draw gives it one.</summary>
    public void AddPointCube(Block block) => PlacePointCube(block, DrawPointPlace(block));

    private Block Lay(PlannedBlock planned)
    {
        Block block;
        if (spare.TryGetValue(planned.Template, out var kept) && kept.Count > 0)
        {
            block = kept.Pop();
            block.Transform.Position = planned.Origin;
            foreach (var cube in block.ownCubes!) cube.GameObject.SetActive(true);
            block.GameObject.SetActive(true);
        }
        else
        {
            var copy = Instantiate(planned.Template.GameObject, planned.Origin, Quaternion.Identity, blocksContainer);
            block = copy.GetComponent<Block>()!;
            block.template = planned.Template;
            block.pool = this;
            block.ownCubes = block.GetComponentsInChildren<Cube>(true);
        }
        PlacePointCube(block, planned.PointPlace);
        return block;
    }

    /// <summary>
    /// Keeps a passed block for reuse when it is whole (no cube of it broken, taken or on its way out); its point cube,
    /// if any is left, goes. False: the caller destroys it as before.
    /// </summary>
    internal bool TakeBack(Block block)
    {
        if (block.template == null || block.ownCubes == null || !IsAlive) return false;
        foreach (var cube in block.ownCubes)
            if (!cube.IsAlive || cube.IsDestroying) return false;
        foreach (var point in block.GetComponentsInChildren<AddPointsCube>(true))
            if (point.cube is not { } c || Array.IndexOf(block.ownCubes, c) < 0) Destroy(point.GameObject);
        block.GameObject.SetActive(false);
        if (!spare.TryGetValue(block.template, out var kept)) spare[block.template] = kept = new Stack<Block>();
        kept.Push(block);
        return true;
    }

    private void PlacePointCube(Block block, int index)
    {
        if (index < 0 || addPointCubeTemplate == null) return;
        var place = block.GetEndlessPointCubePositions()[index];
        Instantiate(addPointCubeTemplate, place.Position, place.Rotation, block.Transform);
    }
}
