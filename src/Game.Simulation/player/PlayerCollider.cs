using Talvoro.Platform;

namespace Quorrin;

/// <summary>Marks the runner's collider (tagged "Player", which the cubes' trigger volumes test) and links it to the runner.</summary>
public class PlayerCollider : Component
{
    public PlayerMovement? PlayerMovement;
}
