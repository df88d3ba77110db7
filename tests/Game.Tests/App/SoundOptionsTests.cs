/*
 * Checks the sound switches, the music manager and the synthesised clips. A switch in
 * OptionsManager is stored as a preference and mutes its track in SoundManager, whose state is
 * static and outlives the objects of a test. The music tests fill a MusicManager while its object
 * is inactive, then activate it and let very short clips run out in simulated time. The last test
 * needs no world, as it only inspects the clips.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class SoundOptionsTests
{
    [Fact]
    public void Switching_music_off_is_stored_and_mutes_the_track_and_survives_a_restart()
    {
        using var w = new TestWorld();
        var go = new GameObject("options");
        go.AddComponent<OptionsManager>();
        w.Step();
        Assert.True(OptionsManager.MusicState);
        OptionsManager.MusicState = false;
        // The fallback of 1 makes a missing entry fail here: the 0 must really have been stored.
        Assert.Equal(0, Preferences.GetInt(OptionsManager.MusicStatePrefKey, 1));
        Assert.True(SoundManager.IsMuted(SoundTrack.Music));
        Assert.Equal(0f, SoundManager.GetVolume(SoundTrack.Music));
        Assert.False(SoundManager.IsMuted(SoundTrack.Effects));

        // A new start reads the stored switches back.
        DataFolder.Use(w.DataDir);
        // Unmutes by hand, because the static mute would still be in force. Without this the last
        // mute check could pass on the old state instead of the value read back.
        OptionsManager.ToggleTrack(true, SoundTrack.Music);
        new GameObject("options2").AddComponent<OptionsManager>();
        w.Step();
        Assert.False(OptionsManager.MusicState);
        Assert.True(OptionsManager.SFXState);
        Assert.True(SoundManager.IsMuted(SoundTrack.Music));
        OptionsManager.MusicState = true;
        Assert.False(SoundManager.IsMuted(SoundTrack.Music));
    }

    [Fact]
    public void Music_switches_between_menu_and_level_lists_and_chains_tracks()
    {
        using var w = new TestWorld();
        var go = new GameObject("music");
        // Inactive until the lists are filled, since a manager that wakes without music destroys
        // itself.
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var m = go.AddComponent<MusicManager>();
        // 2205 samples at 22050 Hz last 0.1 s.
        var menu = new AudioClip("menu", new float[2205], 22050);
        var level = new AudioClip("level", new float[2205], 22050);
        m.menuMusics.Add(menu);
        m.levelMusics.Add(level);
        go.SetActive(true);
        Assert.Same(menu, m.CurrentClip);
        m.PlayMenuMusic(); // already in the menu: nothing starts
        Assert.False(m.Started);
        m.PlayLevelMusic();
        Assert.Same(level, m.CurrentClip);
        Assert.True(m.Started);
        w.Engine.Simulate(0.5f); // the 0.1 s clip ended: another one follows
        // The level list holds a single clip, so the one that follows is the same clip again.
        Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
        m.PlayMenuMusic();
        Assert.Same(menu, m.CurrentClip);
    }

    [Fact]
    public void Only_made_tracks_are_picked_and_the_rest_is_made_on_a_worker_once_one_has_played()
    {
        using var w = new TestWorld();
        var go = new GameObject("music");
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var m = go.AddComponent<MusicManager>();
        var made = new AudioClip("made", new float[2205], 22050);
        var makes = 0;
        // This clip gets a function in place of samples and is unmade until that has run. The
        // count is interlocked because the function runs on a worker.
        var later = new AudioClip("later", 2205, 22050, () => { Interlocked.Increment(ref makes); return new short[2205]; });
        m.menuMusics.AddRange([later, made]);
        m.levelMusics.Add(new AudioClip("level", new float[2205], 22050));
        go.SetActive(true);
        // The unmade clip comes first in the list but is passed over, which leaves one candidate
        // for the random pick.
        m.PlayRandomMusic();
        Assert.Same(made, m.CurrentClip);
        Assert.False(later.IsMade);

        // The 0.1 s track ends: the same one goes on while the other is made off the main thread.
        w.Engine.Simulate(0.15f);
        Assert.Same(made, m.CurrentClip);
        // The worker runs in real time, which Simulate does not wait for; 60 s is only the upper
        // limit.
        Assert.True(SpinWait.SpinUntil(() => later.IsMade, TimeSpan.FromSeconds(60)), "the other track was never made");
        var heard = false;
        // The next track is picked at random, so the new one may not come at once. Up to 400 steps
        // of 0.1 s, each about one track long, give it many chances.
        for (var i = 0; i < 400 && !heard; i++)
        {
            w.Engine.Simulate(0.1f);
            heard = m.CurrentClip == later;
        }
        Assert.True(heard, "the track made later is never picked");
        Assert.Equal(1, makes);
    }

    [Fact]
    public void A_music_manager_without_music_removes_itself()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void Hook(LogMessage msg) { if (msg.Level == LogLevel.Error) errors.Add(msg.Text); }
        // The log event is static, so the hook is taken off in the finally block, or it would go
        // on listening during later tests.
        Log.MessageLogged += Hook;
        try
        {
            var go = new GameObject("music");
            go.AddComponent<AudioSource>();
            var m = go.AddComponent<MusicManager>();
            w.Step();
            Assert.False(m.IsAlive);
            Assert.Contains("No music found, (levelMusics count = 0, menuMusics count = 0,), Destroying...", errors);
        }
        finally { Log.MessageLogged -= Hook; }
    }

    [Fact]
    public void Synthesised_sounds_exist_for_every_feedback_name_and_music_is_audible()
    {
        foreach (var name in GameAudio.EffectNames)
        {
            var clip = GameAudio.Effect(name);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.03f, 1.5f);
            // One sample above 0.1 in size is enough, so a clip that exists but is silent fails.
            Assert.Contains(clip.Pcm.ToArray(), s => Math.Abs(AudioClip.ToSample(s)) > 0.1f);
        }
        // An unknown name gives null and does not throw.
        Assert.Null(GameAudio.Effect("no-such-sound"));
        Assert.All(GameAudio.MenuMusics.Concat(GameAudio.LevelMusics), c => Assert.InRange(c.Length, 10f, 40f));
    }
}
