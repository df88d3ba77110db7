using System.Numerics;

namespace Talvoro.Platform;

/// <summary>Scales a transform up and back (a squash on landing, a pop on a pick-up).</summary>
[Serializable]
public class ScalePunchEffect : FeedbackEffect
{
    public Transform? Target;
    /// <summary>Scale at the peak, relative to the rest scale.</summary>
    public Vector3 Peak = new(1.2f, 1.2f, 1.2f);

    private Vector3 rest = Vector3.One;

    public override void Begin(FeedbackPlayer player) => rest = (Target ?? player.Transform).LocalScale;

    public override void Tick(FeedbackPlayer player, float t)
    {
        var k = MathF.Sin(t * MathF.PI);
        (Target ?? player.Transform).LocalScale = rest * Vector3.Lerp(Vector3.One, Peak, k);
    }

    public override void End(FeedbackPlayer player) => (Target ?? player.Transform).LocalScale = rest;
}
