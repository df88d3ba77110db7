namespace Talvoro.Platform;

/// <summary>Plays a clip on the effects track when the feedback starts.</summary>
[Serializable]
public class SoundEffect : FeedbackEffect
{
    public AudioClip? Clip;
    public float Volume = 1f;

    public override void Begin(FeedbackPlayer player) => SoundManager.PlaySound(Clip, Volume);
}
