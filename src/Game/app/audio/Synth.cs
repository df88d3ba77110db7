using Talvoro.Platform;
using System.Runtime.InteropServices;

namespace Quorrin;

/// <summary>
/// A tiny additive synthesiser: the game's music and sound effects are made at start, not shipped. Notes add up in a
/// native float buffer that <see cref="ToPcm"/> gives back: a song's floats are twice its clip and would otherwise
/// stay as garbage on the large-object heap until a full collection.
/// </summary>
internal sealed unsafe class Synth
{
    public const int SampleRate = 22050;
    public enum Wave { Sine, Square, Pulse, Triangle, Saw, Noise }

    private float* samples;
    private readonly int length;
    private readonly Random random;

    public Synth(float seconds, int seed = 1)
    {
        length = SampleCount(seconds);
        samples = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
        random = new Random(seed);
    }

    ~Synth() => Free();

    private Span<float> Buffer => samples == null ? throw new ObjectDisposedException(nameof(Synth)) : new Span<float>(samples, length);

    private void Free()
    {
        if (samples == null) return;
        NativeMemory.Free(samples);
        samples = null;
    }

    public static int SampleCount(float seconds) => (int)(seconds * SampleRate);

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; 12 notes up doubles the frequency, so 81 gives
    /// 880.
    /// </summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds one note: frequency sweeping from <paramref name="f0"/> to <paramref name="f1"/>, with attack and release.</summary>
    public void Note(float start, float duration, float f0, float f1, Wave wave, float volume, float attack = 0.005f, float release = 0.05f)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(duration * SampleRate);
        var buffer = Buffer;
        var phase = 0.0;
        float noiseHold = 0;
        for (var i = 0; i < n; i++)
        {
            var idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= buffer.Length) break;
            var t = i / (float)SampleRate;
            var k = n <= 1 ? 0f : i / (float)(n - 1);
            var f = f0 + (f1 - f0) * k;
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float v;
            switch (wave)
            {
                case Wave.Sine: v = MathF.Sin(p * 2f * MathF.PI); break;
                case Wave.Square: v = p < 0.5f ? 0.6f : -0.6f; break;
                case Wave.Pulse: v = p < 0.25f ? 0.6f : -0.6f; break;
                case Wave.Triangle: v = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Wave.Saw: v = (2f * p - 1f) * 0.5f; break;
                default:
                    if (i % Math.Max(1, (int)(SampleRate / Math.Max(f, 50f))) == 0) noiseHold = random.NextSingle() * 2f - 1f;
                    v = noiseHold * 0.7f; break;
            }
            var env = 1f;
            if (t < attack) env = t / attack;
            var left = duration - t;
            if (left < release) env *= Math.Max(0f, left / release);
            buffer[idx] += v * env * volume;
        }
    }

    /// <summary>
    /// The clip's samples, scaled so the loudest stands at <paramref name="peak"/>; the synthesiser is done after it.
    /// </summary>
    public short[] ToPcm(float peak = 0.8f)
    {
        var buffer = Buffer;
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max > 0f) for (var i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        var pcm = AudioClip.ToPcm(buffer);
        Free();
        GC.SuppressFinalize(this);
        return pcm;
    }
}
