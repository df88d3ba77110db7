using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// A soft warning sound when an explosive cube lies in the runner's lane a little ahead, once per cube, so the
/// hazard is heard as well as seen (and captioned when captions are on).
/// </summary>
public sealed class HazardAhead : Behaviour
{
    public PlayerMovement? Runner;
    /// <summary>How far ahead the lane is looked at, in cubes: about a second at the starting speed.</summary>
    public float From = 3f, To = 8f;

    private readonly HashSet<ExplosiveCube> warned = new();
    // Asked every step: the list is kept. A cube drops out of the warned ones once passed, so the same cube laid
    // again further on (passed blocks are reused) warns again.
    private readonly List<Collider> ahead = new();
    private float passedZ;
    private Predicate<ExplosiveCube>? passed;

    protected override void Update()
    {
        if (Runner is not { IsAlive: true } runner || runner.IsDead) return;
        var p = runner.Transform.Position;
        passedZ = p.Z - 1f;
        if (warned.Count > 0) warned.RemoveWhere(passed ??= c => !c.IsAlive || c.Transform.Position.Z < passedZ);
        var box = Bounds.FromCenterSize(new System.Numerics.Vector3(p.X, p.Y - 0.5f, p.Z + (From + To) / 2f), new System.Numerics.Vector3(0.5f, 1.5f, To - From));
        Physics.OverlapBox(box, ahead, includeTriggers: false);
        foreach (var collider in ahead)
        {
            if (collider.GameObject.GetComponent<ExplosiveCube>() is not { } cube || !warned.Add(cube)) continue;
            GameAudio.PlayEffect("warn", 0.5f);
            break;
        }
    }
}
