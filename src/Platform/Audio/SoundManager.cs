namespace Talvoro.Platform;

public enum SoundTrack { Effects, Music }

/// <summary>Two tracks, sound effects and music, each with its own mute and volume.</summary>
public static class SoundManager
{
    private static IAudioDevice device = new SilentAudioDevice();
    private static readonly bool[] muted = new bool[2];
    private static readonly float[] volumes = { 1f, 1f };
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<AudioSource>> sourcesOfWorld = new(() => new());
    private static List<AudioSource> sources => sourcesOfWorld.Value;

    public static IAudioDevice Device { get => device; set => device = value ?? new SilentAudioDevice(); }

    public static bool IsMuted(SoundTrack t) => muted[(int)t];
    public static float GetVolume(SoundTrack t) => volumes[(int)t];
    public static void Mute(SoundTrack t) { muted[(int)t] = true; Refresh(t); }
    public static void Unmute(SoundTrack t) { muted[(int)t] = false; Refresh(t); }
    public static void SetVolume(SoundTrack t, float v) { volumes[(int)t] = Math.Clamp(v, 0f, 1f); Refresh(t); }

    /// <summary>The volume a sound of this track plays at now (0 when muted).</summary>
    public static float Effective(SoundTrack t, float volume) => muted[(int)t] ? 0f : volume * volumes[(int)t];

    /// <summary>A one-shot effect on the effects track.</summary>
    public static void PlaySound(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || muted[(int)SoundTrack.Effects]) return;
        device.Play(clip, Effective(SoundTrack.Effects, volume), false);
    }

    internal static void Track(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal static void Untrack(AudioSource s) => sources.Remove(s);

    private static void Refresh(SoundTrack t)
    {
        foreach (var s in sources.ToArray()) if (s.Track == t) s.RefreshVolume();
    }
}
