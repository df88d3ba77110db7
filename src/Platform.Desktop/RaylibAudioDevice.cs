using System.Runtime.InteropServices;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Plays clips on the machine's sound card. Each clip is uploaded once; every play is an alias of it, so the same
/// clip can sound several times at once. Loops are restarted by <see cref="Update"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int next = 1;

    private sealed class Voice { public Sound Sound; public bool Loop; }

    public bool IsReal => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return 0;
        if (!clips.TryGetValue(clip, out var baseSound))
        {
            baseSound = Upload(clip);
            clips[clip] = baseSound;
        }
        var voice = new Voice { Sound = Raylib.LoadSoundAlias(baseSound), Loop = loop };
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        var handle = next++;
        voices[handle] = voice;
        return handle;
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public bool IsPlaying(int handle) => voices.TryGetValue(handle, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(int handle, float volume)
    {
        if (voices.TryGetValue(handle, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        foreach (var (handle, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else finished.Add(handle);
        }
        foreach (var h in finished) Stop(h);
        finished.Clear();
    }

    public void Dispose()
    {
        foreach (var h in voices.Keys.ToArray()) Stop(h);
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
    }

    private static Sound Upload(AudioClip clip)
    {
        // Raylib copies the samples into its own buffer, so pinning for the call is enough.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
