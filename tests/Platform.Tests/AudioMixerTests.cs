/*
 * Checks sound from clip to output: how clips store samples, how the mixer adds voices, how the
 * device keeps time with the clock, and how a WAV file is written. Most tests play small clips
 * through a mixer with a very low sample rate, so that each output sample can be worked out by
 * hand. Rendering moves the voices on, so a second Render continues where the first one stopped.
 */
namespace Talvoro.Platform.Tests;

public class AudioMixerTests
{
    private static AudioClip Clip(string name, int rate, params float[] samples) => new(name, samples, rate);

    private static float[] Render(AudioMixer mixer, int count)
    {
        var out_ = new float[count];
        mixer.Render(out_);
        return out_;
    }

    [Fact]
    public void Voices_add_up_at_their_volumes_a_one_shot_ends_with_its_clip_and_a_loop_wraps()
    {
        var mixer = new AudioMixer(100);
        var shot = mixer.Play(Clip("shot", 100, 0.2f, 0.2f, 0.2f), 0.5f, loop: false);
        var loop = mixer.Play(Clip("loop", 100, 0.1f, 0.3f), 1f, loop: true);
        var mix = Render(mixer, 6);
        // The shot gives 0.1 three times and the loop gives 0.1, 0.3 over and over, so the sums
        // are 0.2, 0.4, 0.2 and then the loop alone: 0.3, 0.1, 0.3. Rounding hides the small error
        // of 16-bit storage.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.2f, 0.3f, 0.1f, 0.3f }, mix.Select(v => MathF.Round(v, 4)));
        Assert.False(mixer.IsPlaying(shot));
        Assert.True(mixer.IsPlaying(loop));
        mixer.SetVolume(loop, 0f);
        // At volume zero the loop is silent but keeps its voice until it is stopped.
        Assert.All(Render(mixer, 4), v => Assert.Equal(0f, v));
        mixer.Stop(loop);
        Assert.Equal(0, mixer.VoiceCount);
        // Six and four samples; silent ones count too.
        Assert.Equal(10, mixer.SamplesRendered);
    }

    [Fact]
    public void A_voice_given_again_to_a_new_play_starts_at_its_clip_and_the_old_handle_stays_stopped()
    {
        var mixer = new AudioMixer(100);
        var first = mixer.Play(Clip("long", 100, 0.1f, 0.1f, 0.1f, 0.1f), 1f, loop: true);
        // Stops the first sound three samples in, so a place carried over to the next play would
        // be past the end of the short clip.
        Render(mixer, 3);
        mixer.Stop(first);
        // The voice freed above is the one this play gets: it must not carry the old place, volume or loop.
        var second = mixer.Play(Clip("short", 100, 0.4f, 0.2f), 0.5f, loop: false);
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { 0.2f, 0.1f, 0f }, Render(mixer, 3).Select(v => MathF.Round(v, 4)));
        Assert.False(mixer.IsPlaying(first));
        Assert.False(mixer.IsPlaying(second));
        // The old handle must not reach the voice it once had, even though that voice has since
        // been given to another play.
        mixer.SetVolume(first, 1f);
        Assert.Equal(0, mixer.VoiceCount);
    }

    // A long sound nobody plays yet (a run's song on the home screen) is made the first time it is played, once,
    // even when two threads ask at the same moment.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(-1f, -32768)]
    [InlineData(1f, 32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32768)]
    [InlineData(0.00002f, 1)]
    [InlineData(-0.00001f, 0)]
    public void A_clip_stores_each_sample_at_the_nearest_16_bit_step_and_clips_beyond_full_scale(float sample, short stored)
    {
        // A sample is multiplied by 32768 and rounded: 0.5 gives 16384, 0.00002 gives 0.66 and so
        // 1, and -0.00001 gives -0.33 and so 0. Full scale would give 32768, which a short cannot
        // hold, so it stops at 32767.
        var clip = new AudioClip("one", [sample], 100);
        Assert.Equal(stored, clip.Pcm[0]);
        // Half a step off at most; full scale is one step short of 1.
        Assert.InRange(clip.Sample(0), Math.Clamp(sample, -1f, 1f) - 1f / 32768, Math.Clamp(sample, -1f, 1f) + 1f / 65536);
    }

    [Fact]
    public void A_clip_made_on_first_use_knows_its_length_before_and_is_made_once_when_played()
    {
        var made = 0;
        using var gate = new ManualResetEventSlim(false);
        // The length, 4 samples at 100 a second, is given up front, so 0.04 s is known without
        // calling the maker. The gate holds the maker open while a second thread may ask for the
        // same clip.
        var clip = new AudioClip("later", 4, 100, () => { Interlocked.Increment(ref made); gate.Wait(); return [16384, 16384, 16384, 16384]; });
        Assert.Equal(0.04f, clip.Length, 5);
        Assert.False(clip.IsMade);
        Assert.Equal(0, made);
        var other = new Thread(clip.Make);
        other.Start();
        while (Volatile.Read(ref made) == 0) Thread.Yield();
        // The other thread is inside the maker by now. Play may find it still working or just
        // finished; either way the maker must have run only once.
        gate.Set();
        var mixer = new AudioMixer(100);
        var voice = mixer.Play(clip, 1f, loop: false);
        other.Join();
        // 16384 / 32768 is exactly 0.5, so no rounding is needed here.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0f }, Render(mixer, 5));
        Assert.False(mixer.IsPlaying(voice));
        Assert.True(clip.IsMade);
        Assert.Equal(1, made);

        // A maker that does not give the length it promised is a fault in the game, said as one.
        var wrong = new AudioClip("wrong", 3, 100, () => [0]);
        // One sample came where three were promised. Make throws instead of letting a clip play
        // with a length that is wrong.
        Assert.Throws<InvalidOperationException>(wrong.Make);
    }

    [Fact]
    public void A_clip_of_half_the_mixers_rate_plays_at_its_own_pitch_between_its_samples()
    {
        var mixer = new AudioMixer(200);
        // The peak of 1 at volume 0.5 gives 0.5, with 0.25 on either side, halfway to the zeros
        // next to it.
        mixer.Play(Clip("slow", 100, 0f, 1f, 0f), 0.5f, loop: false);
        var mix = Render(mixer, 8);
        // Every clip sample lasts two output samples; the ones between are halfway.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, 0f, 0f, 0f }, mix.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_loud_mix_bends_towards_one_instead_of_clipping_and_quiet_samples_are_untouched()
    {
        var mixer = new AudioMixer(100);
        // The first samples add up to 4 x 0.7 = 2.8, far over full scale, and the second to 0.4,
        // which must come out as it is.
        for (var i = 0; i < 4; i++) mixer.Play(Clip("c" + i, 100, 0.7f, 0.1f), 1f, loop: false);
        var mix = Render(mixer, 2);
        Assert.InRange(mix[0], 0.8f, 1f);
        Assert.Equal(0.4f, mix[1], 4);
    }

    [Fact]
    public void The_mixing_device_renders_up_to_the_real_clock_before_a_play_so_the_sound_starts_at_its_moment()
    {
        using var w = new TestWorld();
        var written = new List<float>();
        using var device = new MixingAudioDevice(new AudioMixer(600), s => written.AddRange(s.ToArray()));
        w.Step(6, 1f / 60f); // 0.1 s: 60 silent samples
        // No Update has run since the clock moved, so Play itself must first render the 60 samples
        // that are due. Otherwise the tick would start at sample 0, a tenth of a second early.
        device.Play(Clip("tick", 600, 1f, 1f), 0.5f, false);
        w.Step(6, 1f / 60f);
        device.Update();
        // Twelve steps of 1/60 s at 600 samples a second make 120, with none lost or rendered
        // twice.
        Assert.Equal(120, written.Count);
        Assert.Equal(60, written.FindIndex(v => v != 0f));
        Assert.Equal(new[] { 0.5f, 0.5f, 0f }, written.Skip(60).Take(3).Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_wav_file_reads_back_and_its_header_is_valid_before_it_is_closed()
    {
        var path = Path.Combine(Path.GetTempPath(), "quorrin-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            using (var wav = new WavWriter(path, 1000))
            {
                // 1500 samples at 1000 a second pass the one-second mark at which the header is
                // renewed while the file is still open.
                wav.Write(Enumerable.Range(0, 1500).Select(i => (i % 2 == 0 ? 0.5f : -0.5f)).ToArray());
                // A second of sound brought the header up to date: a crash now still leaves a readable file.
                var (rate0, early) = WavWriter.Read(CopyOf(path));
                Assert.Equal(1000, rate0);
                Assert.Equal(1500, early.Length);
                // Values beyond full scale, to be held at 1 and -1 in the checks below.
                wav.Write(new[] { 2f, -2f });
            }
            var (rate, samples) = WavWriter.Read(path);
            Assert.Equal(1000, rate);
            Assert.Equal(1502, samples.Length);
            Assert.Equal(0.5f, samples[0], 3);
            Assert.Equal(-0.5f, samples[1], 3);
            Assert.Equal(1f, samples[1500], 3); // clamped, not wrapped
            Assert.Equal(-1f, samples[1501], 3);
        }
        finally { File.Delete(path); File.Delete(path + ".copy"); }
    }

    private static string CopyOf(string path)
    {
        var copy = path + ".copy";
        // The writer still has the file open, so the reader must allow sharing with a writer or
        // the open could be refused. Working on a copy keeps WavWriter.Read away from the live
        // file.
        using (var src = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) using (var dst = File.Create(copy)) src.CopyTo(dst);
        return copy;
    }
}
