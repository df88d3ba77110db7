using Talvoro.Platform;

namespace Quorrin;

/// <summary>The altitude below which the runner dies: 3 units under the lowest track object.</summary>
public class KillFloor : Behaviour
{
    private PlayerMovement? player;
    private float killAltitude;
    private bool computationDone;

    public float KillAltitude => killAltitude;
    public bool ComputationDone => computationDone;

    protected override void Start()
    {
        player = GameManager.Instance?.Player;
    }

    protected override void Update()
    {
        if (!computationDone || player == null) return;
        if (player.Transform.Position.Y < killAltitude) player.Die(Death.FALL);
    }

    public void ComputeKillFloorValue()
    {
        killAltitude = 10000f;
        foreach (var block in GameObject.FindGameObjectsWithTag("Block"))
            killAltitude = MathF.Min(killAltitude, block.Transform.Position.Y - 3f);
        computationDone = true;
    }
}
