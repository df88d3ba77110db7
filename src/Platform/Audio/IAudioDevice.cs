namespace Talvoro.Platform;

/// <summary>Plays clips. The desktop host gives a real device when the machine has one; otherwise sounds are timed silently.</summary>
public interface IAudioDevice
{
    bool IsReal { get; }
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}

/// <summary>
/// No sound: a clip "plays" for its length on the real-time clock of the world that played it, so code that waits
/// for it behaves the same. One device serves every world of the process; each world keeps its own table (and its
/// clock), so one world's sounds never crowd another's, and a world's table goes with it.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    // Room past the size at which finished one-shots are pruned, so the table never grows in play.
    private readonly WorldLocal<Dictionary<int, (double end, bool loop)>> playingOfWorld = new(() => new(64));
    private int next;

    public bool IsReal => false;

    internal int Tracked { get { var playing = playingOfWorld.Value; lock (playing) return playing.Count; } }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var playing = playingOfWorld.Value;
        var now = Time.RealTimeAsDouble;
        lock (playing)
        {
            // One-shots that are over are forgotten here, or every effect ever played would stay in the table.
            if (playing.Count >= 32)
                foreach (var (handle, p) in playing)
                    if (!p.loop && now >= p.end) playing.Remove(handle);
            var h = Interlocked.Increment(ref next);
            playing[h] = (now + clip.Length, loop);
            return h;
        }
    }

    public void Stop(int handle)
    {
        var playing = playingOfWorld.Value;
        lock (playing) playing.Remove(handle);
    }

    public bool IsPlaying(int handle)
    {
        var playing = playingOfWorld.Value;
        var now = Time.RealTimeAsDouble;
        lock (playing) return playing.TryGetValue(handle, out var p) && (p.loop || now < p.end);
    }

    public void SetVolume(int handle, float volume) { }
    public void Update() { }
}
