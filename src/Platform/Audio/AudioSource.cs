/*
 * Plays a clip through the current SoundManager device and keeps the handle it returns, with 0
 * meaning there is nothing to stop. Enabling registers the source, so a mute or volume change of
 * its track reaches the running voice through RefreshVolume.
 */
namespace Talvoro.Platform;

/// <summary>Plays one clip at a time on a track (music by default).</summary>
public class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public float Volume = 1f;
    public SoundTrack Track = SoundTrack.Music;
    private int handle;

    public bool IsPlaying => handle != 0 && SoundManager.Device.IsPlaying(handle);

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        handle = SoundManager.Device.Play(Clip, SoundManager.Effective(Track, Volume), Loop);
    }

    public void Stop()
    {
        if (handle != 0) SoundManager.Device.Stop(handle);
        handle = 0;
    }

    /// <summary>
    /// The handle of a one-shot is dropped, so Stop, IsPlaying and later volume changes do not
    /// reach it.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) =>
        SoundManager.Device.Play(clip, SoundManager.Effective(Track, volume * Volume), false);

    internal void RefreshVolume() { if (handle != 0) SoundManager.Device.SetVolume(handle, SoundManager.Effective(Track, Volume)); }

    /// <summary>
    /// With the handle kept, stopping the copy would stop a voice it did not start.
    /// </summary>
    internal override void ResetAfterCopy() { base.ResetAfterCopy(); handle = 0; }

    protected override void OnEnable() { SoundManager.Track(this); if (PlayOnAwake) Play(); }
    protected override void OnDisable() { Stop(); SoundManager.Untrack(this); }
}
