using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>The sound of a run as it would come out of the speakers: the mix, rendered on the engine's real clock.</summary>
[Collection(ProcessWide.Name)]
public class MixTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>The mix into memory; the sound device of the engine until disposed.</summary>
    internal sealed class Recording : IDisposable
    {
        private readonly IAudioDevice before = SoundManager.Device;
        public List<float> Samples { get; } = new();
        public MixingAudioDevice Device { get; }
        private readonly double start = Time.RealTimeAsDouble;

        public Recording(int rate = Rate)
        {
            Device = new MixingAudioDevice(new AudioMixer(rate), s => Samples.AddRange(s.ToArray()));
            SoundManager.Device = Device;
        }

        /// <summary>The sample of the mix that plays at this moment of the real clock.</summary>
        public int SampleNow => (int)Math.Round((Time.RealTimeAsDouble - start) * Device.Mixer.SampleRate);

        public float Rms(int from, int count)
        {
            Device.CatchUp();
            from = Math.Max(0, from);
            count = Math.Min(count, Samples.Count - from);
            if (count <= 0) return 0f;
            double sum = 0;
            for (var i = from; i < from + count; i++) sum += Samples[i] * Samples[i];
            return (float)Math.Sqrt(sum / count);
        }

        public void Dispose()
        {
            Device.Dispose();
            SoundManager.Device = before;
        }
    }

    /// <summary>Where in <paramref name="mix"/> the clip (at the volume it was played) starts, searched near <paramref name="expected"/>, and how far the mix strays from it there.</summary>
    private static (int at, float error) Find(List<float> mix, AudioClip clip, float volume, int expected, int range)
    {
        var best = (at: -1, error: float.MaxValue);
        for (var at = Math.Max(0, expected - range); at <= expected + range; at++)
        {
            if (at + clip.SampleCount > mix.Count) break;
            var worst = 0f;
            for (var i = 0; i < clip.SampleCount && worst < best.error; i++)
                worst = Math.Max(worst, Math.Abs(mix[at + i] - clip.Sample(i) * volume));
            if (worst < best.error) best = (at, worst);
        }
        return best;
    }

    public static TheoryData<string> RunEvents => new() { "jump", "gem", "death" };

    [Theory]
    [MemberData(nameof(RunEvents))]
    public void A_run_event_puts_its_effect_into_the_mix_at_the_moment_it_happens(string happening)
    {
        using var run = new TrackScene(t =>
        {
            TrackScene.Floor(t, -1, 60);
            if (happening == "gem") CubeFactory.Create(CubeKind.Points, t, new Vector3(0, 1, 6));
        });
        // Made after the world: a new world starts the clocks at 0.
        using var sound = new Recording();
        var at = -1;
        run.Runner.OnDeath += () => at = sound.SampleNow;
        run.Manager.OnScoreChanged += _ => at = sound.SampleNow;
        run.World.Engine.Simulate(0.4f);
        Assert.True(sound.Rms(sound.SampleNow - Rate / 5, Rate / 5) < 0.01f, "the mix should be quiet before the event");
        run.World.Engine.Simulate(0.3f);
        switch (happening)
        {
            case "jump":
                run.World.Input.Tap(Key.Up);
                run.World.Step();
                Assert.True(run.Runner.MoveDirection.Y > 0f, "the runner did not jump");
                at = sound.SampleNow;
                break;
            case "death":
                run.Runner.Die(Death.STUCK);
                break;
        }
        Assert.True(run.World.Engine.RunUntil(() => at >= 0, 3f), "the event did not happen");
        var (name, volume) = happening switch { "jump" => ("jump", 0.6f), "gem" => ("pointsTaken", 0.7f), _ => ("death", 0.8f) };
        var clip = GameAudio.Effect(name)!;
        run.World.Engine.Simulate(clip.Length + 0.1f);
        sound.Device.CatchUp();
        // Within a frame of the moment, and sample for sample the effect at its volume.
        var (found, error) = Find(sound.Samples, clip, volume, at, Rate / 10);
        Assert.True(error < 0.02f, name + " is not in the mix near its moment (closest error " + error + ")");
        Assert.InRange(found, at - Rate / 60, at + Rate / 60);
    }

    [Fact]
    public void A_muted_effects_track_leaves_the_mix_silent()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60));
        using var sound = new Recording();
        OptionsManager.ToggleTrack(false, SoundTrack.Effects);
        try
        {
            run.World.Input.Tap(Key.Up);
            run.World.Engine.Simulate(1f);
            run.Runner.Die();
            run.World.Engine.Simulate(1f);
            Assert.Equal(0f, sound.Rms(0, sound.Samples.Count));
        }
        finally { OptionsManager.ToggleTrack(true, SoundTrack.Effects); }
    }
}
