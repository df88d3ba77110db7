using Talvoro.Platform;

namespace Quorrin;

/// <summary>The effect of a cube kind, run when the runner's collider enters the cube's trigger volume.</summary>
public abstract class AbstractCubeEffector : Behaviour
{
    public const string PlayerTag = "Player";

    public Cube? cube;

    public PlayerMovement? Player => cube?.Player;

    protected override void Awake() => cube ??= GetComponent<Cube>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) TriggerEnterAction();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) TriggerExitAction();
    }

    public virtual void TriggerEnterAction() { }
    public virtual void TriggerExitAction() { }

    /// <summary>Undoes what breaking the cube changed on it, for its piece laid again.</summary>
    public virtual void Restore() { }
}
