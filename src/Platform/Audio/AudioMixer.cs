namespace Talvoro.Platform;

/// <summary>
/// Mixes every clip that plays into one mono stream of samples: each play is a voice with its own volume and place
/// in its clip; <see cref="Render"/> adds the voices into the next block and drops the one-shots that ended. The
/// sound card and the WAV output both take their samples from here, so what is written is what would be heard.
/// </summary>
public sealed class AudioMixer
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Volume;
        public bool Loop;
        public double Position;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    // Voices that ended wait here for the next play: effects play all through a run.
    private readonly Stack<Voice> spare = new();
    private readonly object gate = new();
    private int next = 1;

    public AudioMixer(int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    /// <summary>Samples rendered since the mixer was made.</summary>
    public long SamplesRendered { get; private set; }
    public int VoiceCount { get { lock (gate) return voices.Count; } }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Pcm.Length == 0 || clip.SampleRate <= 0) return 0;
        lock (gate)
        {
            var handle = next++;
            var v = spare.Count > 0 ? spare.Pop() : new Voice();
            v.Clip = clip; v.Volume = Math.Max(0f, volume); v.Loop = loop; v.Position = 0;
            voices[handle] = v;
            return handle;
        }
    }

    public void Stop(int handle) { lock (gate) Drop(handle); }

    private void Drop(int handle)
    {
        if (!voices.Remove(handle, out var v)) return;
        v.Clip = null!;
        spare.Push(v);
    }

    public bool IsPlaying(int handle) { lock (gate) return voices.ContainsKey(handle); }

    public void SetVolume(int handle, float volume)
    {
        lock (gate) if (voices.TryGetValue(handle, out var v)) v.Volume = Math.Max(0f, volume);
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (each in −1..1).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            foreach (var (handle, v) in voices)
            {
                var samples = v.Clip.Pcm;
                var step = v.Clip.SampleRate / (double)SampleRate;
                var pos = v.Position;
                for (var i = 0; i < output.Length; i++)
                {
                    if (pos >= samples.Length)
                    {
                        if (!v.Loop) break;
                        pos -= samples.Length;
                    }
                    // Linear between the two nearest samples of the clip: a clip of another rate plays at its own pitch.
                    var k = (int)pos;
                    var frac = (float)(pos - k);
                    var a = AudioClip.ToSample(samples[k]);
                    var b = k + 1 < samples.Length ? AudioClip.ToSample(samples[k + 1]) : v.Loop ? AudioClip.ToSample(samples[0]) : 0f;
                    output[i] += (a + (b - a) * frac) * v.Volume;
                    pos += step;
                }
                v.Position = pos;
                if (!v.Loop && pos >= samples.Length) ended.Add(handle);
            }
            foreach (var h in ended) Drop(h);
            ended.Clear();
        }
        for (var i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
        SamplesRendered += output.Length;
    }

    // Loud moments (music and several effects at once) bend softly towards 1 instead of clipping.
    private static float Limit(float x)
    {
        var a = Math.Abs(x);
        if (a <= 0.8f) return x;
        return Math.Sign(x) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
    }
}

/// <summary>
/// A sound device that plays nothing aloud: the mix runs on the real-time clock and its samples go to a sink
/// (a WAV file, or a buffer in tests). Every play, stop or volume change first renders the mix up to now, so an
/// effect starts in the output at the moment it was played.
/// </summary>
public sealed class MixingAudioDevice : IAudioDevice, IDisposable
{
    private readonly Action<ReadOnlySpan<float>> sink;
    private readonly double startTime;
    private float[] block = new float[4096];
    private bool disposed;

    public MixingAudioDevice(AudioMixer mixer, Action<ReadOnlySpan<float>> sink)
    {
        Mixer = mixer;
        this.sink = sink;
        startTime = Time.RealTimeAsDouble;
    }

    public AudioMixer Mixer { get; }
    public bool IsReal => false;
    /// <summary>Real seconds of output since the device was made.</summary>
    public double Seconds => Mixer.SamplesRendered / (double)Mixer.SampleRate;

    public int Play(AudioClip clip, float volume, bool loop) { CatchUp(); return Mixer.Play(clip, volume, loop); }
    public void Stop(int handle) { CatchUp(); Mixer.Stop(handle); }
    public bool IsPlaying(int handle) { CatchUp(); return Mixer.IsPlaying(handle); }
    public void SetVolume(int handle, float volume) { CatchUp(); Mixer.SetVolume(handle, volume); }
    public void Update() => CatchUp();

    /// <summary>Renders the mix up to the real-time clock's now.</summary>
    public void CatchUp()
    {
        if (disposed) return;
        var due = (long)Math.Floor((Time.RealTimeAsDouble - startTime) * Mixer.SampleRate) - Mixer.SamplesRendered;
        // A stall longer than a minute is not worth a minute of silence in the file.
        due = Math.Min(due, 60L * Mixer.SampleRate);
        while (due > 0)
        {
            var n = (int)Math.Min(due, block.Length);
            var span = block.AsSpan(0, n);
            Mixer.Render(span);
            sink(span);
            due -= n;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        CatchUp();
        disposed = true;
    }
}
