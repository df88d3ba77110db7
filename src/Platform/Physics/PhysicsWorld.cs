using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// Colliders filed in a uniform grid of unit cells, so queries cost what is near them, not what exists.
/// A collider is re-filed only when its transform moved. Each step moves rigid bodies, then reports
/// trigger enter and exit for the colliders that are moved by a body or a character controller.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly Dictionary<long, List<Collider>> grid = new();
    private readonly List<Collider> dirty = new();
    private readonly List<Collider> movers = new();
    private readonly Dictionary<Collider, HashSet<Collider>> contacts = new();
    private readonly List<Rigidbody> bodies = new();
    // Room from the start for what a query round a runner or a column under it finds, so a crowded spot never grows it.
    private readonly List<Collider> scratch = new(256);
    private readonly List<Rigidbody> stepBodies = new();
    private readonly List<Collider> stepMovers = new();
    private readonly List<(Collider a, Collider b)> enters = new();
    private readonly List<(Collider a, Collider b)> exits = new();
    private readonly HashSet<Collider> stepContacts = new();
    // Emptied cell lists wait here for the cells the track fills next; sized once, so keeping them never grows it.
    private const int FreeCellsKept = 8192;
    private readonly Stack<List<Collider>> freeCells = new(FreeCellsKept);
    // A unit cube at whole coordinates lies in two cells along each axis, so a cell of the track holds up to four
    // cubes of a layer, each with a solid box and a trigger, and the runner's colliders passing through: room for
    // them all from the start, no list grown in play.
    private const int CellCapacity = 16;
    private int stamp;
    private int nextMoverOrder;

    public int ColliderCellCount => grid.Count;

    /// <summary>
    /// Makes room ahead for colliders that will fill <paramref name="cells"/> more cells than ever before (a track
    /// laid from a stock of pieces), so filing them in play makes no cell lists.
    /// </summary>
    public void ReserveCells(int cells)
    {
        cells = Math.Clamp(cells, 0, FreeCellsKept - freeCells.Count);
        for (var i = 0; i < cells; i++) freeCells.Push(new List<Collider>(CellCapacity));
        grid.EnsureCapacity(grid.Count + freeCells.Count);
    }

    public void Add(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        // Appended, so a move marks an object's colliders in the order they were filed (the order of the steps'
        // trigger reports follows it, and recorded runs replay only if that stays as it was).
        c.nextFiled = null;
        var t = c.Transform;
        if (t.filedColliders == null) t.filedColliders = c;
        else
        {
            var last = t.filedColliders;
            while (last.nextFiled != null) last = last.nextFiled;
            last.nextFiled = c;
        }
        File(c);
        if (IsMover(c)) AddMover(c);
    }

    public void Remove(Collider c)
    {
        if (c.world != this) return;
        c.world = null;
        Unlink(c);
        Unfile(c);
        // The cell array stays for the next filing (one of the same size is reused).
        if (c.dirty) { c.dirty = false; dirty.Remove(c); }
        if (contacts.Remove(c)) movers.Remove(c);
        foreach (var set in contacts.Values) set.Remove(c);
    }

    internal void MarkMoved(Collider c)
    {
        if (c.dirty) return;
        c.dirty = true;
        dirty.Add(c);
    }

    private static void Unlink(Collider c)
    {
        var t = c.Transform;
        if (t.filedColliders == c) t.filedColliders = c.nextFiled;
        else
            for (var p = t.filedColliders; p != null; p = p.nextFiled)
                if (p.nextFiled == c) { p.nextFiled = c.nextFiled; break; }
        c.nextFiled = null;
    }

    public void Forget(GameObject go)
    {
        foreach (var c in go.components) if (c is Collider col) Remove(col);
    }

    /// <summary>
    /// Colliders registered before the body existed were not filed as movers by Add, so they are
    /// promoted here.
    /// </summary>
    public void AddBody(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); RefreshMovers(b.GameObject); }
    public void RemoveBody(Rigidbody b) => bodies.Remove(b);

    private void RefreshMovers(GameObject go)
    {
        foreach (var c in go.GetComponentsInChildren<Collider>())
            if (c.world == this && !contacts.ContainsKey(c)) AddMover(c);
    }

    private void AddMover(Collider c)
    {
        c.moverOrder = ++nextMoverOrder;
        movers.Add(c);
        // The set stays with its collider: a controller switched off and on (a lane change) keeps the one it had.
        var set = c.contactSet ??= new HashSet<Collider>();
        set.Clear();
        contacts[c] = set;
    }

    private static bool IsMover(Collider c) =>
        c is CharacterController || c.GetComponentInParent<CharacterController>() != null || c.GetComponentInParent<Rigidbody>() != null;

    /// <summary>
    /// Packs the low 21 bits of each cell index, so negative cells work: -1 becomes 0x1FFFFF. Cells
    /// 2,097,152 apart on an axis share a key, which only adds candidates, as the callers compare
    /// the filed boxes afterwards.
    /// </summary>
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>
    /// Floor, not a cast, because a cast rounds towards zero: -0.5 to 0.5 must give cells -1 and 0.
    /// The upper cell is inclusive, so a box ending at exactly 1.0 is also filed in cell 1.
    /// </summary>
    private static (int x0, int y0, int z0, int x1, int y1, int z1) CellRange(in Bounds b) =>
        ((int)MathF.Floor(b.Min.X), (int)MathF.Floor(b.Min.Y), (int)MathF.Floor(b.Min.Z),
         (int)MathF.Floor(b.Max.X), (int)MathF.Floor(b.Max.Y), (int)MathF.Floor(b.Max.Z));

    private void File(Collider c)
    {
        var b = c.WorldBounds;
        c.filedBounds = b;
        var (x0, y0, z0, x1, y1, z1) = CellRange(b);
        var n = (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (n > 4096) { Log.Warning("Physics - File() collider too large for the grid: " + c); n = 0; }
        // A collider that moves every frame keeps its cell array and the emptied cell lists are reused,
        // so moving bodies cost no allocation per frame.
        var cells = c.cells is { } old && old.Length >= n ? old : new long[Math.Max(n, 8)];
        var i = 0;
        if (n > 0)
            for (var x = x0; x <= x1; x++)
                for (var y = y0; y <= y1; y++)
                    for (var z = z0; z <= z1; z++)
                    {
                        var k = Key(x, y, z);
                        if (!grid.TryGetValue(k, out var list)) grid[k] = list = freeCells.Count > 0 ? freeCells.Pop() : new List<Collider>(CellCapacity);
                        list.Add(c);
                        cells[i++] = k;
                    }
        c.cells = cells;
        c.cellCount = n;
    }

    private void Unfile(Collider c)
    {
        if (c.cells == null) return;
        for (var i = 0; i < c.cellCount; i++)
            if (grid.TryGetValue(c.cells[i], out var list))
            {
                list.Remove(c);
                if (list.Count == 0)
                {
                    grid.Remove(c.cells[i]);
                    // Enough for the cells of the track pieces moved ahead at once (each cube fills up to eight).
                    if (freeCells.Count < FreeCellsKept) freeCells.Push(list);
                }
            }
    }

    private void RefileDirty()
    {
        if (dirty.Count == 0) return;
        foreach (var c in dirty)
        {
            c.dirty = false;
            if (c.world != this) continue;
            var b = c.WorldBounds;
            if (b == c.filedBounds) continue;
            Unfile(c);
            File(c);
        }
        dirty.Clear();
    }

    /// <summary>Colliders whose filed box may overlap <paramref name="b"/>; each listed once.</summary>
    private List<Collider> Query(in Bounds b)
    {
        RefileDirty();
        scratch.Clear();
        // A new stamp makes all colliders count as unseen without clearing anything. One that
        // spans four of the cells is added at the first and skipped at the other three.
        stamp++;
        var (x0, y0, z0, x1, y1, z1) = CellRange(b);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (grid.TryGetValue(Key(x, y, z), out var list))
                        foreach (var c in list)
                            if (c.queryStamp != stamp) { c.queryStamp = stamp; scratch.Add(c); }
        return scratch;
    }

    public Collider[] OverlapBox(Bounds b, bool includeTriggers = true)
    {
        var result = new List<Collider>();
        OverlapBox(b, result, includeTriggers);
        return result.ToArray();
    }

    /// <summary>The colliders overlapping <paramref name="b"/> into <paramref name="results"/> (emptied first), for what asks every step.</summary>
    public void OverlapBox(Bounds b, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        foreach (var c in Query(b))
            if ((includeTriggers || !c.IsTrigger) && c.filedBounds.Overlaps(b)) results.Add(c);
    }

    /// <summary>
    /// True when c sits on self's object or below it. A collider above self does not count, which
    /// is why Step asks in both directions.
    /// </summary>
    private static bool IsOwnPart(Collider c, Collider self)
    {
        for (var t = c.Transform; t != null; t = t.Parent) if (t == self.Transform) return true;
        return false;
    }

    /// <summary>How far <paramref name="box"/> can move along <paramref name="axis"/> (0 x, 1 y, 2 z) before touching a solid.</summary>
    public float Sweep(Collider self, Bounds box, int axis, float d)
    {
        if (d == 0) return 0;
        var delta = Vector3.Zero;
        Set(ref delta, axis, d);
        // Spans start, end and everything between, so a fast mover cannot jump over a thin solid.
        var swept = box.Union(box.Translated(delta));
        var allowed = d;
        foreach (var c in Query(swept))
        {
            if (c == self || c.IsTrigger || !c.IsActiveAndEnabled || IsOwnPart(c, self)) continue;
            var cb = c.filedBounds;
            if (!OverlapsOthers(box, cb, axis)) continue;
            if (d > 0)
            {
                // With the box ending at 1.0, a wall starting at 1.3 and d = 0.5, the gap is 0.3
                // and becomes the allowed move. A gap between -Skin and 0 counts as touching and
                // gives 0.
                var gap = Get(cb.Min, axis) - Get(box.Max, axis);
                if (gap < -Bounds.Skin) continue;     // already inside: do not trap it
                allowed = MathF.Min(allowed, MathF.Max(0f, gap));
            }
            else
            {
                // Mirrored for negative d, where gaps are negative and the one nearest zero wins:
                // d = -0.5 with a gap of -0.2 allows -0.2.
                var gap = Get(cb.Max, axis) - Get(box.Min, axis);
                if (gap > Bounds.Skin) continue;
                allowed = MathF.Max(allowed, MathF.Min(0f, gap));
            }
        }
        return allowed;
    }

    private static bool OverlapsOthers(in Bounds a, in Bounds b, int axis)
    {
        for (var i = 0; i < 3; i++)
        {
            if (i == axis) continue;
            // The overlap must exceed Skin on both other axes, otherwise a box resting on a floor
            // would be stopped sideways by that floor.
            if (!(Get(a.Min, i) < Get(b.Max, i) - Bounds.Skin && Get(a.Max, i) > Get(b.Min, i) + Bounds.Skin)) return false;
        }
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    private static void Set(ref Vector3 v, int i, float value) { if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value; }

    public void Step(float dt)
    {
        // Copies of the lists, reused from frame to frame, so that the frame allocates nothing here.
        stepBodies.Clear(); stepBodies.AddRange(bodies);
        foreach (var b in stepBodies) if (b.IsActiveAndEnabled) b.Integrate(this, dt);
        stepBodies.Clear();
        RefileDirty();
        if (movers.Count == 0) return;
        enters.Clear(); exits.Clear();
        stepMovers.Clear(); stepMovers.AddRange(movers);
        foreach (var m in stepMovers)
        {
            if (!contacts.TryGetValue(m, out var old)) continue;
            var box = m.WorldBounds;
            var now = stepContacts;
            now.Clear();
            foreach (var c in Query(box))
            {
                if (c == m || (!c.IsTrigger && !m.IsTrigger) || !c.IsActiveAndEnabled || IsOwnPart(c, m) || IsOwnPart(m, c)) continue;
                // Two moving colliders meet once: the pair belongs to the one that was added first.
                if (contacts.ContainsKey(c) && c.moverOrder < m.moverOrder) continue;
                if (c.filedBounds.Overlaps(box)) now.Add(c);
            }
            foreach (var c in now) if (!old.Contains(c)) enters.Add((m, c));
            foreach (var c in old) if (!now.Contains(c)) exits.Add((m, c));
            // Each mover keeps its own set, grown once to the most it touches; the step's set is shared.
            old.Clear();
            foreach (var c in now) old.Add(c);
        }
        stepMovers.Clear();
        foreach (var (m, c) in exits) { Notify(c, m, enter: false); Notify(m, c, enter: false); }
        foreach (var (m, c) in enters) { Notify(c, m, enter: true); Notify(m, c, enter: true); }
        enters.Clear(); exits.Clear();
    }

    private static void Notify(Collider receiver, Collider other, bool enter)
    {
        if (!receiver.IsAlive) return;
        // By index up to the count at the start: a handler may add components (destroys wait for the frame's end).
        var components = receiver.GameObject.components;
        var count = components.Count;
        // The first bound leaves out components added by a handler, the second guards against a
        // list that shrank.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled || b is Collider) continue;
            b.NotifyTrigger(other, enter);
        }
    }
}
