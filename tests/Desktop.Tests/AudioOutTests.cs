/*
 * Plays a tone from a behaviour inside a real window and checks the WAV file written by
 * --audio-out. The behaviour notes the engine time at which it played, and the test compares the
 * file's length, onset and peak with that clock.
 */
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

public sealed class AudioOutTests
{
    private sealed class Beeper : Behaviour
    {
        public AudioClip Clip = null!;
        public int PlayAtFrame;
        /// <summary>
        /// Stays -1 until the tone is played, which the test checks before it uses the time.
        /// </summary>
        public double PlayedAt = -1;
        protected override void Update()
        {
            // Equality starts the clip on one frame only, so the file has a single onset.
            if (Time.FrameCount != PlayAtFrame) return;
            PlayedAt = Time.RealTimeAsDouble;
            SoundManager.PlaySound(Clip, 0.5f);
        }
    }

    [SkippableFact]
    public void The_window_writes_the_mix_to_a_wav_file_as_long_as_it_ran_with_the_sound_where_it_was_played()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "sound", "mix.wav");
        // 2205 samples at 22050 Hz are 0.1 s of sound. The sine peaks at 1, so volume 0.5 should
        // peak near 0.5 in the mix, which the last range allows for.
        var tone = new float[2205];
        for (var i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 2 * MathF.PI * 440 / 22050f);
        var beeper = new GameObject("beeper").AddComponent<Beeper>();
        beeper.Clip = new AudioClip("tone", tone, 22050);
        beeper.PlayAtFrame = 10;
        double seconds;
        using (var host = new DesktopHost(w.Engine, DesktopHostOptions.FromArgs(["--width", "160", "--height", "240", "--frames", "60", "--audio-out", path])))
        {
            host.Open();
            Assert.IsType<MixingAudioDevice>(SoundManager.Device);
            while (host.RunFrame()) { }
            // Read after the last frame and before Close, as the length the file must match.
            seconds = Time.RealTimeAsDouble;
            host.Close();
        }
        Assert.IsType<SilentAudioDevice>(SoundManager.Device);
        var (rate, samples) = WavWriter.Read(path);
        Assert.Equal(44100, rate);
        // As long as the window ran, to a frame.
        Assert.InRange(samples.Length / (double)rate, seconds - 0.05, seconds + 0.001);
        // Silent until the frame that played the tone, then the tone at half volume.
        var onset = Array.FindIndex(samples, s => Math.Abs(s) > 0.05f);
        Assert.True(beeper.PlayedAt >= 0, "the tone was not played");
        Assert.InRange(onset / (double)rate, beeper.PlayedAt - 0.02, beeper.PlayedAt + 0.02);
        Assert.InRange(samples.Max(), 0.45f, 0.52f);
    }
}
