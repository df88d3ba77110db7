using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talvoro.Platform;

/// <summary>
/// Lights up the renderers of a target object (and its children) with a colour that fades out. An object starts a
/// flash at most three times a second, however often it is asked (gems taken one after another), so nothing
/// flashes faster than that.
/// </summary>
[Serializable]
public class FlashEffect : FeedbackEffect
{
    /// <summary>The shortest time between two flashes of one object, in real seconds.</summary>
    public const float MinimumInterval = 1f / 3f;

    private static readonly WorldLocal<ConditionalWeakTable<GameObject, StrongBox<float>>> lastStart = new(() => new());

    public GameObject? Target;
    public Color FlashColor = Color.White;
    /// <summary>Tints the main colour too instead of only adding light.</summary>
    public bool TintColor;

    // Refilled at each flash: gems and cubes flash all through a run. Not readonly, so each copy of the effect gets a list of its own.
    private List<MeshRenderer> renderers = new();

    // The list gets room for the target's renderers once, their property blocks and the target's place in the
    // world's table of last flashes are made, so a flash only refills, reads and writes.
    public override void Prepare(FeedbackPlayer player)
    {
        var target = Target ?? player.GameObject;
        target.GetComponentsInChildren(renderers, includeInactive: true);
        // An empty block draws as the material does; the flash then only writes into it.
        foreach (var r in renderers) r.PropertyBlock ??= new MaterialPropertyBlock();
        renderers.Clear();
        LastStartOf(target);
    }

    private static StrongBox<float> LastStartOf(GameObject target) =>
        lastStart.Value.GetValue(target, static _ => new StrongBox<float>(float.NegativeInfinity));

    public override void Begin(FeedbackPlayer player)
    {
        var target = Target ?? player.GameObject;
        var last = LastStartOf(target);
        var now = Time.RealTime;
        renderers.Clear();
        if (now - last.Value < MinimumInterval - 1e-4f) return;
        last.Value = now;
        target.GetComponentsInChildren(renderers, includeInactive: true);
    }

    public override void Tick(FeedbackPlayer player, float t)
    {
        var k = 1f - t;
        foreach (var r in renderers)
        {
            if (!r.IsAlive) continue;
            r.PropertyBlock ??= new MaterialPropertyBlock();
            r.PropertyBlock.Emission = Quantize(FlashColor * k);
            if (TintColor) r.PropertyBlock.Color = Quantize(Color.Lerp(r.SharedMaterial.Color, FlashColor, k));
        }
    }

    public override void End(FeedbackPlayer player)
    {
        foreach (var r in renderers)
        {
            if (!r.IsAlive || r.PropertyBlock == null) continue;
            r.PropertyBlock.Emission = null;
            r.PropertyBlock.Color = null;
        }
        renderers.Clear();
    }

    /// <summary>Steps of 1/32 keep the number of distinct draw batches small while the flash fades.</summary>
    internal static Color Quantize(Color c) =>
        new(MathF.Round(c.R * 32f) / 32f, MathF.Round(c.G * 32f) / 32f, MathF.Round(c.B * 32f) / 32f, c.A);
}
