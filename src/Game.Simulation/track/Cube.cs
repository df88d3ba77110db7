using Talvoro.Platform;

namespace Quorrin;

/// <summary>One unit cube of the track; it switches itself off once the runner is past it.</summary>
public class Cube : Behaviour
{
    public PlayerMovement? Player;
    public float DestroyDistance = 4f;
    private bool isDetroying;

    public bool IsDestroying => isDetroying;

    /// <summary>Broken, and still there until the end of the step (or its delay): its piece cannot be laid again yet.</summary>
    internal bool IsBreakPending => isDetroying && GameObject.ActiveSelf;

    protected override void Start()
    {
        Player = GameManager.Instance?.Player;
    }

    protected override void Update()
    {
        if (isDetroying || Player == null) return;
        if (Player.Transform.Position.Z > Transform.Position.Z + DestroyDistance) GameObject.SetActive(false);
    }

    /// <summary>
    /// Breaks the cube: it goes where a destroy would take it (the end of the step, or after <paramref name="delay"/>),
    /// but is only switched off, so its track piece can be laid again whole without building it anew.
    /// </summary>
    public void DestroyCube(float delay)
    {
        isDetroying = true;
        GameObject.Deactivate(GameObject, delay);
    }

    /// <summary>Whole again, as built: its piece is laid once more.</summary>
    internal void Restore()
    {
        if (isDetroying)
        {
            isDetroying = false;
            GetComponent<AbstractCubeEffector>()?.Restore();
        }
        GameObject.SetActive(true);
    }

    protected override void OnDestroy() => Player = null;
}
