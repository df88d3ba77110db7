using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>On the shattered runner: each time it shows, its pieces are put back together and thrown forward.</summary>
public class DeadPlayerController : Behaviour
{
    public Rigidbody[] cubePiecesRB = Array.Empty<Rigidbody>();
    public PlayerMovement? player;

    private Vector3[] restPositions = Array.Empty<Vector3>();
    private bool restKnown;

    protected override void Awake() => RememberRest();

    protected override void OnEnable()
    {
        RememberRest();
        var speed = player != null ? player.MoveSpeed : 5f;
        var i = 0;
        foreach (var rb in cubePiecesRB)
        {
            if (rb == null) continue;
            rb.Transform.LocalPosition = restPositions[i];
            rb.Transform.LocalRotation = Quaternion.Identity;
            rb.Velocity = Vector3.Zero;
            // A little spread so the pieces tumble apart rather than fly as one block.
            var p = restPositions[i];
            rb.AngularVelocity = new Vector3(180f + 90f * p.Y * 4f, 60f * p.X * 4f, 120f * p.X * 4f);
            rb.AddForce(new Vector3(0f, 0f, 1f) * speed * 150f);
            rb.AddForce(new Vector3(p.X * 300f, 420f + p.Y * 300f, 300f + p.Z * 900f));
            i++;
        }
    }

    private void RememberRest()
    {
        if (restKnown) return;
        restPositions = cubePiecesRB.Where(r => r != null).Select(r => r.Transform.LocalPosition).ToArray();
        restKnown = true;
    }
}
