namespace Talvoro.Platform;

/// <summary>Sound as mono 32-bit float samples.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name; SampleRate = sampleRate;
        SampleCount = samples.Length;
        this.samples = new Lazy<float[]>(samples);
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples are made by <paramref name="make"/> when first asked for
    /// (any thread; made once): a long sound nobody plays costs no memory.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name; SampleRate = sampleRate; SampleCount = sampleCount;
        samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount) throw new InvalidOperationException($"the clip {name} was made with {made.Length} samples, not {sampleCount}");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public float[] Samples => samples.Value;
    public int SampleCount { get; }
    public bool IsMade => samples.IsValueCreated;
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? SampleCount / (float)SampleRate : 0f;
}
