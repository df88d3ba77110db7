using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talvoro.Platform;

/// <summary>Scales a transform up and back (a squash on landing, a pop on a pick-up).</summary>
/// <remarks>Punches on the same transform compose: each multiplies one rest scale, taken while no punch plays on it,
/// so a punch that starts during another never takes the other's squash for the rest.</remarks>
[Serializable]
public class ScalePunchEffect : FeedbackEffect
{
    public Transform? Target;
    /// <summary>Scale at the peak, relative to the rest scale.</summary>
    public Vector3 Peak = new(1.2f, 1.2f, 1.2f);

    private sealed class Punches
    {
        public Vector3 Rest;
        public readonly Dictionary<ScalePunchEffect, Vector3> Factors = new(ReferenceEqualityComparer.Instance);

        public void Apply(Transform t)
        {
            var scale = Rest;
            foreach (var f in Factors.Values) scale *= f;
            t.LocalScale = scale;
        }
    }

    private static readonly ConditionalWeakTable<Transform, Punches> punches = new();

    // The target's table of punches is made ahead, with room for a few at once (and its view of the values).
    public override void Prepare(FeedbackPlayer player)
    {
        var factors = punches.GetOrCreateValue(Target ?? player.Transform).Factors;
        factors.EnsureCapacity(4);
        _ = factors.Values;
    }

    public override void Begin(FeedbackPlayer player)
    {
        var t = Target ?? player.Transform;
        var p = punches.GetOrCreateValue(t);
        if (p.Factors.Count == 0) p.Rest = t.LocalScale;
        p.Factors[this] = Vector3.One;
    }

    public override void Tick(FeedbackPlayer player, float t)
    {
        var target = Target ?? player.Transform;
        if (!punches.TryGetValue(target, out var p) || !p.Factors.ContainsKey(this)) return;
        p.Factors[this] = Vector3.Lerp(Vector3.One, Peak, MathF.Sin(t * MathF.PI));
        p.Apply(target);
    }

    public override void End(FeedbackPlayer player)
    {
        var target = Target ?? player.Transform;
        if (!punches.TryGetValue(target, out var p) || !p.Factors.Remove(this)) return;
        p.Apply(target);
    }
}
