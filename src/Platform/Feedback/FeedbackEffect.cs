using System.Diagnostics.CodeAnalysis;

namespace Talvoro.Platform;

/// <summary>One visual, sound or haptic effect of a <see cref="FeedbackPlayer"/>, played after <see cref="Delay"/> for <see cref="Duration"/> game seconds.</summary>
// Copies of a component copy its effects field by field, also in an ahead-of-time compiled build.
[Serializable]
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class FeedbackEffect
{
    public float Delay;
    public float Duration = 0.2f;

    /// <summary>Makes ahead what playing will need (see <see cref="FeedbackPlayer.Prepare"/>).</summary>
    public virtual void Prepare(FeedbackPlayer player) { }
    /// <summary>Starts the effect.</summary>
    public virtual void Begin(FeedbackPlayer player) { }
    /// <summary>Progress from 0 to 1 while it plays.</summary>
    public virtual void Tick(FeedbackPlayer player, float t) { }
    /// <summary>Ends it (also when stopped early); puts things back as they were.</summary>
    public virtual void End(FeedbackPlayer player) { }
}
