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

    protected override void Update()
    {
        if (Runner is not { IsAlive: true } runner || runner.IsDead) return;
        var p = runner.Transform.Position;
        var box = Bounds.FromCenterSize(new System.Numerics.Vector3(p.X, p.Y - 0.5f, p.Z + (From + To) / 2f), new System.Numerics.Vector3(0.5f, 1.5f, To - From));
        foreach (var collider in Physics.OverlapBox(box, includeTriggers: false))
        {
            if (collider.GameObject.GetComponent<ExplosiveCube>() is not { } cube || !warned.Add(cube)) continue;
            GameAudio.PlayEffect("warn", 0.5f);
            break;
        }
    }
}
