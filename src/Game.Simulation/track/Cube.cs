using Talvoro.Platform;

namespace Quorrin;

/// <summary>One unit cube of the track; it switches itself off once the runner is past it.</summary>
public class Cube : Behaviour
{
    public PlayerMovement? Player;
    public float DestroyDistance = 4f;
    private bool isDetroying;

    public bool IsDestroying => isDetroying;

    protected override void Start()
    {
        Player = GameManager.Instance?.Player;
    }

    protected override void Update()
    {
        if (isDetroying || Player == null) return;
        if (Player.Transform.Position.Z > Transform.Position.Z + DestroyDistance) GameObject.SetActive(false);
    }

    public void DestroyCube(float delay)
    {
        isDetroying = true;
        Destroy(GameObject, delay);
    }

    protected override void OnDestroy() => Player = null;
}
