using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Plays the runner through the player's own keys: it reads the cubes ahead and presses jump or a lane change
/// in time, and steers for the gems it sees when the way there is safe. The tests use it to prove every shipped
/// level can be won with all its gems; the benchmarks to run long endless tracks.
/// </summary>
public sealed class RunnerBot
{
    private readonly Action<Key> press;
    private readonly Dictionary<(int x, int y, int z), CubeKind> grid = new();
    private readonly List<(int x, int y, int z)> gems = new();
    private int gridFrame = -1000;
    private int cooldownFrames;
    private int lastGroundHeight;
    // Kept between refreshes: the bot looks at the track every few steps and should make no garbage doing so.
    private readonly List<Cube> cubes = new();
    private static readonly int[] Sides = { -1, 1 };

    /// <summary>Rows looked at ahead of the runner at the base speed; a faster runner looks as many seconds ahead.</summary>
    public int Horizon = 16;
    private int horizon = 16;
    /// <summary>How often (frames) the bot re-reads the cubes of the scene.</summary>
    public int RefreshEvery = 15;

    public int Jumps { get; private set; }
    public int Slides { get; private set; }

    public RunnerBot(Action<Key> press) { this.press = press; }

    /// <summary>A bot that gives the current run's runner its commands straight, without going through the input.</summary>
    public static RunnerBot Steering() => new(key => GameManager.Instance?.Player?.Queue(CommandOf(key)));

    /// <summary>The command each of the bot's keys (the run's default keys) stands for; None for any other key.</summary>
    public static RunCommand CommandOf(Key key) =>
        key == Controls.DefaultKey(GameAction.Jump) ? RunCommand.Jump
        : key == Controls.DefaultKey(GameAction.Left) ? RunCommand.Left
        : key == Controls.DefaultKey(GameAction.Right) ? RunCommand.Right
        : RunCommand.None;

    private enum Problem { None, Jumpable, Blocked }

    /// <summary>Called once before each frame: decides and presses at most one key.</summary>
    public void Tick()
    {
        var manager = GameManager.Instance;
        manager?.MarkBotRun();
        var runner = manager?.Player;
        if (runner == null || !runner.IsActive || runner.IsDead || runner.LevelCompleted) return;
        if (Time.FrameCount - gridFrame >= RefreshEvery) Refresh();
        if (cooldownFrames > 0) { cooldownFrames--; return; }

        var p = runner.Transform.Position;
        var speed = runner.MoveSpeed * runner.MoveSpeedModifier;
        // Distances tuned at the base speed are kept in time: a faster runner acts as many rows earlier.
        var pace = MathF.Max(1f, speed / RunnerFactory.ForwardSpeed);
        horizon = (int)MathF.Ceiling(Horizon * pace);
        // Keys reach the runner in the next step: look from where it will be then.
        var z = p.Z + speed * (Engine.Current?.FixedStep ?? 1f / 60f);
        var lane = MathUtil.RoundToInt(p.X);
        var grounded = runner.IsGrounded();
        if (runner.IsSliding()) return;
        int h;
        if (grounded) lastGroundHeight = h = MathUtil.RoundToInt(p.Y - RunnerFactory.RideHeight - 0.5f);
        else
        {
            // In the air only a lane change helps: look from where the runner will land.
            h = lastGroundHeight;
            var t = LandingTime(p.Y - (h + 0.5f + RunnerFactory.RideHeight), runner.MoveDirection.Y, runner.GravityForce);
            if (t <= 0f) return;
            z += speed * t;
        }

        var (problem, row, length) = Scan(lane, h, z);
        var gem = grounded ? ChooseGem(lane, h, z, speed) : null;

        if (gem is { } goal)
        {
            // A jump due soon comes first; the lane change follows on the ground.
            var jumpSoon = problem == Problem.Jumpable && row - z < 3.5f * pace;
            if (goal.x != lane && !jumpSoon && runner.CanSlide)
            {
                var d = Math.Sign(goal.x - lane);
                if (LaneClear(lane + d, h, z, speed * 0.4f + 2.5f) && CanMoveSideways(lane + d, h, z, speed) && SafeRun(lane + d, h, z) >= 0)
                {
                    Press(d < 0 ? Key.Left : Key.Right);
                    Slides++;
                    return;
                }
            }
            if (goal.x == lane && (problem == Problem.None || row - goal.z > 5f) && NeedsJump(goal, h) && runner.CanJump
                && z >= goal.z - speed * ApexTime(runner) && LandsSafely(lane, h, z, speed * 2f * ApexTime(runner)))
            {
                Press(Key.Up);
                Jumps++;
                return;
            }
            // The way out of a blocked lane waits until its gem is taken, while there is room to leave after it.
            if (problem == Problem.Blocked && goal.x == lane && goal.z < row - 3f - speed * 0.3f) return;
        }
        if (problem == Problem.None) return;

        if (problem == Problem.Jumpable)
        {
            if (!grounded) return;
            var isWall = IsSolid(lane, h + 1, row);
            var jumpAt = isWall ? row - 2.3f * pace : row - 1.1f * pace;
            if (z >= jumpAt && runner.CanJump) { Press(Key.Up); Jumps++; }
            return;
        }

        // Blocked ahead: head for the lane (up to four away) that stays good the longest.
        if (!runner.CanSlide) return;
        if (!grounded && row - z > 3f * pace) return;
        var best = 0;
        var bestScore = (float)SafeRun(lane, h, z);
        foreach (var d in Sides)
        {
            for (var k = 1; k <= 4; k++)
            {
                var target = lane + d * k;
                if (!CanMoveSideways(target, h, z, speed * k) || !LaneClear(target, h, z, speed * 0.4f * k)) break;
                var run = SafeRun(target, h, z);
                if (run < 0) break;
                var score = run - 0.25f * k;
                if (score > bestScore) { bestScore = score; best = d; }
            }
        }
        if (best != 0)
        {
            Press(best < 0 ? Key.Left : Key.Right);
            Slides++;
            return;
        }
        if (!grounded) return;
        // No lane is better: a hole that is too long may still be cleared by a late jump.
        if (IsHoleLike(lane, h, row) && z >= row - 1.1f && runner.CanJump) { Press(Key.Up); Jumps++; }
    }

    /// <summary>Seconds until a body <paramref name="height"/> above its landing height, rising at <paramref name="vy"/>, gets there.</summary>
    private static float LandingTime(float height, float vy, float gravity)
    {
        if (gravity >= 0f) return -1f;
        var disc = vy * vy - 2f * gravity * height;
        if (disc < 0f) return -1f;
        return (-vy - MathF.Sqrt(disc)) / gravity;
    }

    private void Press(Key key)
    {
        press(key);
        cooldownFrames = 2;
    }

    private void Refresh()
    {
        gridFrame = Time.FrameCount;
        grid.Clear();
        gems.Clear();
        GameObject.FindObjectsOfType(cubes);
        foreach (var cube in cubes)
        {
            if (cube.IsDestroying) continue;
            var kind = KindOf(cube);
            var pos = cube.Transform.Position;
            var cell = (MathUtil.RoundToInt(pos.X), MathUtil.RoundToInt(pos.Y), MathUtil.RoundToInt(pos.Z));
            if (kind == CubeKind.Points) gems.Add(cell);
            else grid[cell] = kind;
        }
    }

    /// <summary>Floor and nothing to jump in the lane from the runner's row to <paramref name="distance"/> ahead: the lane change is over and a jump possible again before anything comes.</summary>
    private bool LaneClear(int lane, int h, float z, float distance)
    {
        var first = MathUtil.RoundToInt(z);
        // An explosive cube's blast reaches a little past its row: one just passed still counts.
        for (var r = (int)MathF.Floor(z - 1f); r < first; r++)
            if (IsExplosive(lane, h, r) || IsExplosive(lane, h + 1, r)) return false;
        for (var r = first; r <= (int)MathF.Ceiling(z + distance); r++)
            if (IsHoleLike(lane, h, r) || IsSolid(lane, h + 1, r)) return false;
        return true;
    }

    /// <summary>Seconds from a jump to its highest point.</summary>
    private static float ApexTime(PlayerMovement runner) =>
        runner.GravityForce < 0f ? runner.JumpForce / -runner.GravityForce : 0.4f;

    /// <summary>
    /// The nearest gem ahead the bot can still reach: far enough for the lane changes to it, in a lane that stays
    /// safe until past it.
    /// </summary>
    private (int x, int y, int z)? ChooseGem(int lane, int h, float z, float speed)
    {
        (int x, int y, int z)? best = null;
        var start = (int)MathF.Floor(z);
        foreach (var g in gems)
        {
            if (g.z < z + 0.6f || g.z > z + horizon + 6) continue;
            if (best is { } b && b.z <= g.z) continue;
            var lanes = Math.Abs(g.x - lane);
            if (g.z - z < speed * 0.45f * lanes + 0.5f) continue;
            if (g.y < h + 1 || g.y > h + 4) continue;
            if (lanes > 0)
            {
                var run = SafeRun(g.x, h, z);
                if (run < 0 || start + run < g.z + 2) continue;
            }
            best = g;
        }
        return best;
    }

    /// <summary>A gem above body height over a floor is only reached by a jump.</summary>
    private bool NeedsJump((int x, int y, int z) gem, int h)
    {
        for (var y = gem.y - 1; y >= gem.y - 4; y--)
            if (IsSolid(gem.x, y, gem.z)) return gem.y - y >= 2;
        return gem.y - h >= 2;
    }

    /// <summary>Floor to come down on where a jump from here lands, and nothing in the way up to it.</summary>
    private bool LandsSafely(int lane, int h, float z, float distance)
    {
        var land = (int)MathF.Round(z + distance);
        for (var r = (int)MathF.Floor(z) + 1; r <= land + 3; r++)
            if (IsSolid(lane, h + 1, r)) return false;
        return IsFloor(lane, h, land) && IsFloor(lane, h, land + 1);
    }

    private static CubeKind KindOf(Cube cube) => cube.GetComponent<AbstractCubeEffector>() switch
    {
        AddPointsCube => CubeKind.Points,
        ExplosiveCube => CubeKind.Explosive,
        FragileCube => CubeKind.Fragile,
        JumperCube => CubeKind.Jumper,
        IceCube => CubeKind.Ice,
        EndLevelCube => CubeKind.End,
        _ => CubeKind.Normal,
    };

    private bool IsSolid(int x, int y, int z) => grid.ContainsKey((x, y, z));

    private bool AfterIce(int x, int h, int z)
    {
        for (var r = z - 3; r < z; r++)
            if (grid.TryGetValue((x, h, r), out var k) && k == CubeKind.Ice) return true;
        return false;
    }

    private bool IsExplosive(int x, int y, int z) => grid.TryGetValue((x, y, z), out var k) && k == CubeKind.Explosive;

    private bool IsFloor(int x, int y, int z) =>
        grid.TryGetValue((x, y, z), out var k) && k is not CubeKind.Explosive and not CubeKind.Fragile;

    /// <summary>No floor the runner can stay on at its height or a little lower.</summary>
    private bool IsHoleLike(int x, int h, int z)
    {
        if (IsFloor(x, h, z)) return false;
        if (IsSolid(x, h, z)) return true; // explosive or fragile at runner level
        for (var y = h - 1; y >= h - 3; y--)
            if (IsSolid(x, y, z)) return !IsFloor(x, y, z);
        return true;
    }

    private (Problem problem, int row, int length) Scan(int lane, int h, float z)
    {
        var first = (int)MathF.Floor(z + 0.5f) + 1;
        for (var r = first; r < first + horizon; r++)
        {
            var wall1 = IsSolid(lane, h + 1, r);
            var wall2 = wall1 && IsSolid(lane, h + 2, r);
            if (wall2) return (Problem.Blocked, r, 1);
            // Controls stay locked a moment after ice: what comes right after it cannot be jumped.
            if (wall1) return (AfterIce(lane, h, r) ? Problem.Blocked : Problem.Jumpable, r, 1);
            if (IsHoleLike(lane, h, r))
            {
                var len = 1;
                while (len < 6 && IsHoleLike(lane, h, r + len) && !IsSolid(lane, h + 1, r + len)) len++;
                // Explosive floor rows reach a little further than their cube; a landing must be past them.
                return (len <= 3 && !AfterIce(lane, h, r) ? Problem.Jumpable : Problem.Blocked, r, len);
            }
            if (grid.TryGetValue((lane, h, r), out var k) && k is CubeKind.End or CubeKind.Jumper) return (Problem.None, r, 0);
            // A step down changes the height the rest is read at.
            if (!IsSolid(lane, h, r))
                for (var y = h - 1; y >= h - 3; y--)
                    if (IsFloor(lane, y, r)) { h = y; break; }
        }
        return (Problem.None, 0, 0);
    }

    /// <summary>Rows this lane stays free of anything the runner cannot jump.</summary>
    private int SafeRun(int lane, int h, float z)
    {
        var start = (int)MathF.Floor(z);
        var (problem, row, _) = Scan(lane, h, z);
        if (!IsFloor(lane, h, start) && !IsFloor(lane, h, start + 1) && !IsFloor(lane, h, start + 2)) return -1;
        return problem switch
        {
            Problem.None => horizon + 1,
            Problem.Jumpable => horizon,
            _ => row - start,
        };
    }

    private bool CanMoveSideways(int lane, int h, float z, float speed)
    {
        // The lane change lasts about 0.35 s: nothing may stand at body height on the way.
        var from = (int)MathF.Floor(z - 0.5f);
        var to = (int)MathF.Ceiling(z + speed * 0.4f + 0.5f);
        for (var r = from; r <= to; r++)
            if (IsSolid(lane, h + 1, r)) return false;
        return true;
    }
}
