/*
 * Computes sound effects as arrays of float samples and wraps them in audio clips. Each property
 * hands Get a name and a recipe; the recipe runs on the first access and later accesses return the
 * cached clip. Tone, Sweep and Noise generate samples shaped by Envelope, while Concat and Mix
 * join them one after another or on top of each other.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The game's short sound effects, made from tones and noise at start-up (no sound files to ship).</summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second. Lengths are cut to whole samples: 0.25 s gives 5512, not 5512.5.
    /// </summary>
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> clips = new();

    public static AudioClip Jump => Get("jump", () => Sweep(0.16f, 330f, 760f, 0.35f, square: true));
    public static AudioClip ForceJump => Get("forceJump", () => Sweep(0.3f, 220f, 1100f, 0.4f, square: true));
    public static AudioClip Land => Get("land", () => Noise(0.08f, 0.35f, lowPass: 0.08f));
    public static AudioClip Points => Get("points", () => Concat(Tone(0.07f, 988f, 0.3f), Tone(0.14f, 1319f, 0.3f)));
    public static AudioClip SpeedUp => Get("speedUp", () => Sweep(0.25f, 400f, 1400f, 0.3f, square: false));
    public static AudioClip SlowDown => Get("slowDown", () => Sweep(0.3f, 900f, 250f, 0.3f, square: false));
    public static AudioClip Ice => Get("ice", () => Concat(Tone(0.05f, 2093f, 0.2f), Tone(0.05f, 2637f, 0.2f), Tone(0.1f, 3136f, 0.15f)));
    public static AudioClip Death => Get("death", () => Mix(Noise(0.45f, 0.5f, lowPass: 0.25f), Sweep(0.45f, 300f, 60f, 0.35f, square: true)));
    public static AudioClip Explosion => Get("explosion", () => Noise(0.6f, 0.6f, lowPass: 0.15f));
    public static AudioClip Win => Get("win", () => Concat(Tone(0.1f, 523f, 0.3f), Tone(0.1f, 659f, 0.3f), Tone(0.1f, 784f, 0.3f), Tone(0.3f, 1047f, 0.3f)));
    public static AudioClip Tap => Get("tap", () => Tone(0.04f, 660f, 0.15f));

    /// <summary>
    /// The name alone is the cache key, so two recipes under one name would share whichever clip
    /// was made first. The lock is held while the recipe runs, so simultaneous first accesses build
    /// the clip once.
    /// </summary>
    private static AudioClip Get(string name, Func<float[]> make)
    {
        lock (clips)
        {
            if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new AudioClip(name, make(), Rate);
            return clip;
        }
    }

    /// <summary>
    /// Rises linearly from 0 to 1, then falls linearly towards 0, which avoids clicks at the ends.
    /// The rise takes a tenth of the sound but at most 110 samples (about 5 ms): for 5512 samples
    /// it peaks at i = 110. Math.Max keeps very short sounds from dividing by zero.
    /// </summary>
    private static float Envelope(int i, int n)
    {
        var attack = Math.Min(n / 10, Rate / 200);
        if (i < attack) return i / (float)Math.Max(1, attack);
        return 1f - (i - attack) / (float)Math.Max(1, n - attack);
    }

    private static float[] Tone(float seconds, float freq, float volume)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = MathF.Sin(2f * MathF.PI * freq * i / Rate) * volume * Envelope(i, n);
        return s;
    }

    private static float[] Sweep(float seconds, float from, float to, float volume, bool square)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        // Counted in cycles and summed sample by sample, because the frequency changes on the way;
        // multiplying the current frequency by the time would bend the pitch wrongly.
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var f = from + (to - from) * i / (float)n;
            phase += f / Rate;
            var v = MathF.Sin((float)(2 * Math.PI * phase));
            if (square) v = v >= 0 ? 0.6f : -0.6f;
            s[i] = v * volume * Envelope(i, n);
        }
        return s;
    }

    private static float[] Noise(float seconds, float volume, float lowPass)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var random = new Random(12345);
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            // A simple low-pass filter: y moves by the fraction lowPass towards a new random value
            // between -1 and 1, so smaller fractions sound duller and quieter, which the factor 3
            // below offsets. The fixed seed gives the same samples on each run.
            y += lowPass * ((float)random.NextDouble() * 2f - 1f - y);
            s[i] = y * 3f * volume * Envelope(i, n);
        }
        return s;
    }

    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The shorter input counts as silence past its end, and the sum is clamped to the range -1 to
    /// 1.
    /// </summary>
    private static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < s.Length; i++) s[i] = Math.Clamp((i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f), -1f, 1f);
        return s;
    }
}
