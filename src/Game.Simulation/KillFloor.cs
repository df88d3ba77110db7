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

    // Asked once a sequence of the endless track is laid: the list is kept.
    private readonly List<GameObject> track = new();

    public void ComputeKillFloorValue()
    {
        killAltitude = 10000f;
        GameObject.FindGameObjectsWithTag(CubeFactory.BlockTag, track);
        foreach (var block in track)
            killAltitude = MathF.Min(killAltitude, block.Transform.Position.Y - 3f);
        track.Clear();
        computationDone = true;
    }
}
