namespace Talvoro.Platform;

/// <summary>
/// Sound as mono 16-bit samples: half the memory of floats, and as fine as the sound card's own output. A sample
/// is <c>value / 32768</c>, so halves and quarters are exact.
/// </summary>
public sealed class AudioClip
{
    private const float Scale = 32768f;
    private readonly Lazy<short[]> pcm;

    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        Name = name; SampleRate = sampleRate;
        SampleCount = samples.Length;
        pcm = new Lazy<short[]>(ToPcm(samples));
    }

    public AudioClip(string name, short[] pcm, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        Name = name; SampleRate = sampleRate;
        SampleCount = pcm.Length;
        this.pcm = new Lazy<short[]>(pcm);
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples are made by <paramref name="make"/> when first asked for
    /// (any thread; made once): a long sound nobody plays costs no memory.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<short[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name; SampleRate = sampleRate; SampleCount = sampleCount;
        pcm = new Lazy<short[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount) throw new InvalidOperationException($"the clip {name} was made with {made.Length} samples, not {sampleCount}");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    /// <summary>The samples as stored (made on first use); <see cref="ToSample"/> turns one into −1..1.</summary>
    public ReadOnlySpan<short> Pcm => pcm.Value;
    /// <summary>Sample <paramref name="index"/> in −1..1.</summary>
    public float Sample(int index) => ToSample(pcm.Value[index]);
    public int SampleCount { get; }
    public bool IsMade => pcm.IsValueCreated;
    /// <summary>Makes the samples now if they are not made yet (any thread).</summary>
    public void Make() => _ = pcm.Value;
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? SampleCount / (float)SampleRate : 0f;

    public static float ToSample(short value) => value / Scale;

    /// <summary>Samples in −1..1 as stored (beyond that they are clipped), each to the nearest step.</summary>
    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var result = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            result[i] = (short)Math.Clamp(MathF.Round(samples[i] * Scale), short.MinValue, short.MaxValue);
        return result;
    }
}
