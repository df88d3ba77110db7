/*
 * Checks the sound captions and the warning for an explosive cube ahead. The first test plays
 * effects by name and reads Caption.Current, with captions off and then on. The other two swap
 * SoundManager.Device for a recorder, step a track with a HazardAhead on the runner and count the
 * "warn" sounds played. Device, caption option and time scale are static, so the device is put
 * back in a finally and the time scale before the last check.
 */
using System.Numerics;
using Quorrin;
using Talvoro.Localization;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class CaptionTests
{
    /// <summary>
    /// Keeps the clip names in the order played, so tests can count a sound. The handle is the
    /// count so far, which makes it 1, 2, 3 and never the same twice.
    /// </summary>
    private sealed class RecordingAudioDevice : IAudioDevice
    {
        public List<string> Played { get; } = new();
        public bool IsReal => false;
        public int Play(AudioClip clip, float volume, bool loop) { Played.Add(clip.Name); return Played.Count; }
        public void Stop(int handle) { }
        public bool IsPlaying(int handle) => false;
        public void SetVolume(int handle, float volume) { }
        public void Update() { }
    }

    [Fact]
    public void Captions_are_off_at_first_and_then_name_the_sounds_that_carry_meaning_only()
    {
        using var w = new TestWorld();
        // The option is static, so it is loaded anew rather than taken as another test left it.
        AccessibilityOptions.Load();
        GameAudio.PlayEffect("pointsTaken");
        Assert.Null(Caption.Current);

        AccessibilityOptions.Captions = true;
        GameAudio.PlayEffect("jump");
        Assert.Null(Caption.Current);
        foreach (var (sound, key) in new[] { ("pointsTaken", "text.caption.gem"), ("countdown", "text.caption.countdown"), ("go", "text.caption.go"), ("warn", "text.caption.hazard") })
        {
            GameAudio.PlayEffect(sound);
            Assert.Equal(LocalizationManager.Instance.Localize(key), Caption.Current?.Shown);
        }
        // It goes after a moment of real time, paused or not.
        Time.TimeScale = 0f;
        w.Engine.Simulate(Caption.Seconds + 0.2f);
        // Set back before the assertion, since a failure there would leave time stopped for later
        // tests.
        Time.TimeScale = 1f;
        Assert.Null(Caption.Current);
    }

    [Theory]
    [InlineData(0, 1)]   // in the runner's lane: warned once
    [InlineData(1, 0)]   // in the next lane: no warning
    public void An_explosive_cube_ahead_in_the_lane_is_heard_once_before_it_is_reached(int lane, int warnings)
    {
        var before = SoundManager.Device;
        var device = new RecordingAudioDevice();
        try
        {
            using var run = new TrackScene(t =>
            {
                TrackScene.Floor(t, -1, 40, lanes: 3);
                CubeFactory.Create(CubeKind.Explosive, t, new Vector3(lane, 1f, 20f));
            });
            SoundManager.Device = device;
            AccessibilityOptions.Captions = true;
            new GameObject("cue").AddComponent<HazardAhead>().Runner = run.Runner;
            float? heardAt = null;
            // Stops one row short of the cube at 20, so a warning has to come before contact; 600
            // steps bound the wait.
            for (var i = 0; i < 600 && run.Runner.Transform.Position.Z < 19f && !run.Runner.IsDead; i++)
            {
                run.World.Step();
                if (heardAt == null && device.Played.Contains("warn")) heardAt = run.Runner.Transform.Position.Z;
            }
            Assert.Equal(warnings, device.Played.Count(p => p == "warn"));
            if (warnings == 0) return;
            // Heard some cubes before the wall, with its caption.
            Assert.InRange(heardAt!.Value, 10f, 17.5f);
            Assert.Equal(LocalizationManager.Instance.Localize("text.caption.hazard"), Caption.Current?.Shown);
        }
        finally { SoundManager.Device = before; }
    }

    [Fact]
    public void A_cube_laid_again_further_on_after_it_was_passed_warns_again()
    {
        var before = SoundManager.Device;
        var device = new RecordingAudioDevice();
        try
        {
            GameObject? cube = null;
            using var run = new TrackScene(t =>
            {
                TrackScene.Floor(t, -1, 80, lanes: 3);
                cube = CubeFactory.Create(CubeKind.Explosive, t, new Vector3(0, 1f, 20f)).GameObject;
            });
            SoundManager.Device = device;
            new GameObject("cue").AddComponent<HazardAhead>().Runner = run.Runner;
            // Steps until the condition holds, the runner dies or 1200 steps are gone, then asks
            // the condition once more, so a timeout or a death returns false unless it holds by
            // then.
            bool Until(Func<bool> done) { for (var i = 0; i < 1200 && !done() && !run.Runner.IsDead; i++) run.World.Step(); return done(); }

            Assert.True(Until(() => device.Played.Contains("warn")), "the cube ahead was not heard");
            // Out of the lane before it is reached, then, once passed, laid again ahead in the lane (as a reused block is).
            cube!.Transform.Position = new Vector3(1, 1f, 20f);
            Assert.True(Until(() => run.Runner.Transform.Position.Z > 23f), "the runner did not pass the cube");
            // The runner is just past 23, so the cube lies about 22 rows ahead, beyond where the
            // first test expects a warning, and has to be approached again.
            cube.Transform.Position = new Vector3(0, 1f, 45f);
            Assert.True(Until(() => device.Played.Count(p => p == "warn") == 2), "the cube laid again was not heard");
        }
        finally { SoundManager.Device = before; }
    }
}
