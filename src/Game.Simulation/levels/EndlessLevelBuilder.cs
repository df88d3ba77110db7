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

    // Passed blocks wait here to be laid once more: building a block anew makes garbage and, worse, new objects that
    // live long, and collecting those is what costs a frame. A block that was passed whole is laid again where it
    // lies among the others; one made whole again (a cube of it broke) or built before play goes last, as a new
    // copy would, so the track is walked in the same order as when such blocks were built anew.
    private readonly Dictionary<Block, Stack<Block>> spare = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Block, Stack<Block>> asNew = new(ReferenceEqualityComparer.Instance);
    // The sequences' point cubes, taken or passed, wait here to be placed again.
    private readonly Stack<Cube> sparePointCubes = new();

    /// <summary>Passed blocks kept for reuse.</summary>
    public int SpareBlocks => spare.Values.Sum(s => s.Count) + asNew.Values.Sum(s => s.Count);

    /// <summary>Blocks and point cubes built since the run began (not counting those built before play).</summary>
    public int BuiltInPlay { get; private set; }

    /// <summary>
    /// How far ahead the day's track is drawn (draws only) before play to learn the most copies of each piece it ever
    /// holds at once; those are built with the scene, so play lays copies it has. More rows than twenty minutes of play
    /// cover (the longest run a replay check plays): about 7–9 rows a second.
    /// </summary>
    public int StockRows = 16000;
    // Built copies wait out of reach, where no search of the track nearby can meet them.
    private static readonly Vector3 StockPlace = new(0f, -100000f, -100000f);
    private List<(Block template, float to, bool point)>? drawnOnly;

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
        BuildStock();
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
        // Drawn only: the shortest holes, which pack the track tightest.
        if (random.NextDouble() < HoleProbability) currentZ += HoleLength(drawnOnly != null ? 1f : player?.MoveSpeedModifier ?? 1f);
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
        if (drawnOnly != null) { drawnOnly.Add((template, currentZ, planned.PointPlace >= 0)); return null; }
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
        else if (asNew.TryGetValue(planned.Template, out var whole) && whole.Count > 0)
        {
            block = whole.Pop();
            if (block.Transform.Parent == blocksContainer) block.Transform.SetAsLastSibling();
            else block.Transform.SetParent(blocksContainer, worldPositionStays: false);
            block.Transform.Position = planned.Origin;
            foreach (var cube in block.ownCubes!) cube.Restore();
            block.GameObject.SetActive(true);
        }
        else
        {
            BuiltInPlay++;
            block = Build(planned.Template, planned.Origin, blocksContainer);
        }
        PlacePointCube(block, planned.PointPlace);
        return block;
    }

    private Block Build(Block template, Vector3 origin, Transform? parent)
    {
        var block = Instantiate(template.GameObject, origin, Quaternion.Identity, parent).GetComponent<Block>()!;
        block.template = template;
        block.pool = this;
        block.ownCubes = block.GetComponentsInChildren<Cube>(true);
        return block;
    }

    /// <summary>
    /// Keeps a passed block for reuse unless a cube of it is still on its way out (cubes that broke are made whole
    /// when it is laid again); its point cube, taken or not, is kept apart. False: the caller destroys it as before.
    /// </summary>
    internal bool TakeBack(Block block)
    {
        if (block.template == null || block.ownCubes == null || !IsAlive) return false;
        var broken = false;
        foreach (var cube in block.ownCubes)
        {
            if (!cube.IsAlive || cube.IsBreakPending) return false;
            broken |= cube.IsDestroying;
        }
        if (block.pointCube is { } point)
        {
            block.pointCube = null;
            if (point.IsAlive && !point.IsBreakPending && point.Transform.Parent == block.Transform)
            {
                point.GameObject.SetActive(false);
                sparePointCubes.Push(point);
            }
            else Destroy(point.GameObject);
        }
        block.GameObject.SetActive(false);
        Keep(broken ? asNew : spare, block);
        return true;
    }

    private static void Keep(Dictionary<Block, Stack<Block>> kept, Block block)
    {
        if (!kept.TryGetValue(block.template!, out var stack)) kept[block.template!] = stack = new Stack<Block>();
        stack.Push(block);
    }

    private void PlacePointCube(Block block, int index)
    {
        if (index < 0 || addPointCubeTemplate == null) return;
        var place = block.GetEndlessPointCubePositions()[index];
        if (sparePointCubes.TryPop(out var point))
        {
            // Placed as a new copy is: under the block, moved to the place, then switched on.
            point.Transform.SetParent(block.Transform, worldPositionStays: false);
            point.Transform.Position = place.Position;
            point.Transform.Rotation = place.Rotation;
            point.Restore();
        }
        else
        {
            BuiltInPlay++;
            point = Instantiate(addPointCubeTemplate, place.Position, place.Rotation, block.Transform).GetComponent<Cube>()!;
        }
        block.pointCube = point;
    }

    /// <summary>
    /// Draws the day's track ahead (the same draws as play, with the shortest holes) and builds, switched off and out
    /// of reach, as many copies of each piece as are ever laid at once: one is laid when its sequence is drawn, a clip
    /// distance before the runner reaches the sequence, and taken back ten rows after its end.
    /// </summary>
    private void BuildStock()
    {
        if (StockRows <= 0) return;
        var drawn = new List<(Block template, float to, bool point)>();
        var sequences = new List<(int first, float start)>();
        drawnOnly = drawn;
        random = new SeededRandom(seed);
        try
        {
            while (currentZ < StockRows)
            {
                sequences.Add((drawn.Count, currentZ));
                DrawSequence();
            }
        }
        finally
        {
            drawnOnly = null;
            currentX = 0f; currentY = 0f; currentZ = 1f;
            sequenceHasBonus = false;
        }
        var spans = new Dictionary<Block, List<(float from, float to, int weight)>>(ReferenceEqualityComparer.Instance);
        var points = new List<(float from, float to, int weight)>();
        var cells = new List<(float from, float to, int weight)>();
        var cellsOf = new Dictionary<Block, int>(ReferenceEqualityComparer.Instance);
        for (var s = 0; s < sequences.Count; s++)
        {
            var end = s + 1 < sequences.Count ? sequences[s + 1].first : drawn.Count;
            // Where the runner is while the block is laid: from a clip distance before its sequence (less a revive's
            // few rows back) to ten rows past its end.
            var from = sequences[s].start - ClipDistance - 4f;
            for (var i = sequences[s].first; i < end; i++)
            {
                var (template, to, point) = drawn[i];
                if (!spans.TryGetValue(template, out var list)) spans[template] = list = new List<(float, float, int)>();
                list.Add((from, to + 11f, 1));
                if (point) points.Add((from, to + 11f, 1));
                if (!cellsOf.TryGetValue(template, out var n)) cellsOf[template] = n = PhysicsCellsOf(template);
                cells.Add((from, to + 11f, n));
            }
        }
        // Each copy wakes once here and is switched off at once, so its first lay finds everything it needs made.
        var holder = new GameObject("BlockStock");
        holder.Transform.Position = StockPlace;
        foreach (var (template, list) in spans)
        {
            var most = MostAtOnce(list);
            var stack = new Stack<Block>(most);
            for (var n = 0; n < most; n++)
            {
                var block = Build(template, StockPlace, holder.Transform);
                block.GameObject.SetActive(false);
                stack.Push(block);
            }
            asNew[template] = stack;
            // Room for every copy, so taking them back never grows a stack in play.
            spare[template] = new Stack<Block>(most);
        }
        // Every copy may be laid under the track's container at once: its list of children is made that long now.
        blocksContainer?.ReserveChildren(blocksContainer.ChildCount + asNew.Values.Sum(stack => stack.Count));
        // The physics grid gets its room now too: the most cells the laid pieces fill at once, and the gems'.
        Physics.ReserveCells(MostAtOnce(cells) + MostAtOnce(points) * 8);
        if (addPointCubeTemplate == null) return;
        for (var n = MostAtOnce(points); n > 0; n--)
        {
            var point = Instantiate(addPointCubeTemplate, StockPlace, Quaternion.Identity, holder.Transform).GetComponent<Cube>()!;
            point.GameObject.SetActive(false);
            sparePointCubes.Push(point);
        }
    }

    /// <summary>The most weight of <paramref name="spans"/> that overlap at one point.</summary>
    private static int MostAtOnce(List<(float from, float to, int weight)> spans)
    {
        var edges = new List<(float at, int step)>(spans.Count * 2);
        foreach (var (from, to, weight) in spans) { edges.Add((from, weight)); edges.Add((to, -weight)); }
        // Ends before starts at the same point: a block taken back frees its copy for one laid there.
        edges.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.step.CompareTo(b.step));
        int now = 0, most = 0;
        foreach (var (_, step) in edges) most = Math.Max(most, now += step);
        return most;
    }

    /// <summary>The grid cells a piece's cubes fill: a unit cube at whole coordinates lies in two cells along each axis.</summary>
    private static int PhysicsCellsOf(Block template)
    {
        var filled = new HashSet<(int, int, int)>();
        foreach (var cube in template.GetComponentsInChildren<Cube>(true))
        {
            var p = cube.Transform.LocalPosition;
            var (x, y, z) = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            for (var dx = -1; dx <= 0; dx++)
                for (var dy = -1; dy <= 0; dy++)
                    for (var dz = -1; dz <= 0; dz++) filled.Add((x + dx, y + dy, z + dz));
        }
        return filled.Count;
    }
}
