/*
 * Checks the sounds of a run from two sides. One test swaps in a device that notes each clip and
 * volume, plays a level with the sound switch on and then off, and compares what arrived. The
 * other plays nothing through: it gathers the feedback effects present in a loaded level and
 * checks that each sound name has a clip.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class RunSoundTests
{
    /// <summary>Stands in for the sound card: remembers what was played and how loud.</summary>
    private sealed class RecordingAudioDevice : IAudioDevice
    {
        public List<(string clip, float volume)> Played { get; } = new();
        public bool IsReal => false;
        public int Play(AudioClip clip, float volume, bool loop) { Played.Add((clip.Name, volume)); return Played.Count; }
        public void Stop(int handle) { }
        public bool IsPlaying(int handle) => false;
        public void SetVolume(int handle, float volume) { }
        public void Update() { }
    }

    /// <summary>
    /// Options must exist before the switch is set, and the device must be in place before the
    /// level loads to hear it from the start. The device is left installed; the caller puts the old
    /// one back.
    /// </summary>
    private static List<(string clip, float volume)> PlayLevel(bool sfx)
    {
        var device = new RecordingAudioDevice();
        using var run = new RunHarness();
        new GameObject("options").AddComponent<OptionsManager>();
        run.World.Step();
        OptionsManager.SFXState = sfx;
        SoundManager.Device = device;
        run.Load("level01");
        run.PlayWithBot(60f);
        return device.Played;
    }

    [Fact]
    public void The_runs_effects_play_on_the_effects_track_and_the_sound_switch_mutes_them()
    {
        var before = SoundManager.Device;
        try
        {
            var heard = PlayLevel(sfx: true);
            var names = heard.Select(p => p.clip).ToHashSet();
            Assert.Contains("jump", names);
            Assert.Contains("landing", names);
            Assert.Contains("win", names);
            Assert.All(heard, p => Assert.True(p.volume > 0f, p.clip + " played silently"));

            // Muted effects must not reach the device at all; a play at volume 0 would fail here.
            Assert.Empty(PlayLevel(sfx: false));
        }
        finally
        {
            SoundManager.Device = before;
            OptionsManager.ToggleTrack(true, SoundTrack.Effects);
        }
    }

    [Fact]
    public void Every_feedback_of_the_run_names_a_sound_the_game_makes()
    {
        using var run = new RunHarness();
        run.Load("level01");
        var cube = new GameObject("cube");
        GameFeedback.Explosion(cube, TrackPalette.Explosive);
        var sounds = GameObject.FindObjectsOfType<FeedbackPlayer>(true)
            .SelectMany(p => p.Effects.Concat(p.ResumeEffects))
            .ToList();
        // A clip of its own would play past the shared effects list.
        Assert.DoesNotContain(sounds, e => e is SoundEffect);
        var names = sounds.OfType<SoundFeedback>().Select(s => s.Sound).ToHashSet();
        // "click" and "star" may be present or absent, so they are left out of the exact list, but
        // the check below still wants a clip for them.
        Assert.Equal(
            new[] { "death", "explosion", "forceJump", "ice", "jump", "landing", "pointsTaken", "slide", "slowDownTaken", "speedUpTaken", "win" },
            names.Where(n => n != "click" && n != "star").Order(StringComparer.Ordinal));
        Assert.All(names, n => Assert.NotNull(GameAudio.Effect(n)));
    }
}
