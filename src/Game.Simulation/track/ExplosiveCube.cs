using Talvoro.Platform;

namespace Quorrin;

/// <summary>Blows up under the runner and kills it.</summary>
public class ExplosiveCube : AbstractCubeEffector
{
    public MeshRenderer? meshRenderer;
    public FeedbackPlayer? explosionFeedback;

    public override void TriggerEnterAction()
    {
        explosionFeedback?.Play();
        if (meshRenderer != null) meshRenderer.Enabled = false;
        // Its symbol and frame go with it, rather than hang in the air until the cube is gone.
        foreach (var mark in GameObject.GetComponentsInChildren<MeshRenderer>()) mark.Enabled = false;
        cube?.DestroyCube(1.5f);
        Player?.Die(Death.EXPLOSION);
    }

    public override void Restore()
    {
        foreach (var mark in GameObject.GetComponentsInChildren<MeshRenderer>(true)) mark.Enabled = true;
    }
}
