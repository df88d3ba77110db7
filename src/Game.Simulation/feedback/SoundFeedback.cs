using Talvoro.Platform;

namespace Quorrin;

/// <summary>A feedback effect that plays one of the game's sound effects (none in a headless run).</summary>
[Serializable]
public sealed class SoundFeedback : FeedbackEffect
{
    public string Sound = "";
    public float Volume = 1f;

    public SoundFeedback() { Duration = 0f; }
    public SoundFeedback(string sound, float volume = 1f) : this() { Sound = sound; Volume = volume; }

    public override void Begin(FeedbackPlayer player) => RunPresentation.Current.PlaySound(Sound, Volume);
}
