using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Plays the mix on the machine's sound card: one audio stream fed by the same <see cref="AudioMixer"/> that the
/// WAV output uses, refilled by <see cref="Update"/> each frame whenever the card has played a block.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int Rate = 44100;
    // About 46 ms a block: two blocks carry the sound over a frame of up to ~90 ms.
    private const int BlockFrames = 2048;
    private readonly AudioMixer mixer = new(Rate);
    private readonly float[] block = new float[BlockFrames];
    private AudioStream stream;
    private bool open;

    public RaylibAudioDevice()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib.LoadAudioStream(Rate, 32, 1);
        open = Raylib.IsAudioStreamValid(stream);
        if (!open) { Log.Warning("RaylibAudioDevice - no audio stream could be opened: sounds are silent"); return; }
        Raylib.PlayAudioStream(stream);
    }

    public AudioMixer Mixer => mixer;
    public bool IsReal => open;

    public int Play(AudioClip clip, float volume, bool loop) => mixer.Play(clip, volume, loop);
    public void Stop(int handle) => mixer.Stop(handle);
    public bool IsPlaying(int handle) => mixer.IsPlaying(handle);
    public void SetVolume(int handle, float volume) => mixer.SetVolume(handle, volume);

    public void Update()
    {
        if (!open) return;
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(block);
            fixed (float* data = block) Raylib.UpdateAudioStream(stream, data, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
