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
        Assert.Equal(0, Preferences.GetInt(OptionsManager.MusicStatePrefKey, 1));
        Assert.True(SoundManager.IsMuted(SoundTrack.Music));
        Assert.Equal(0f, SoundManager.GetVolume(SoundTrack.Music));
        Assert.False(SoundManager.IsMuted(SoundTrack.Effects));

        // A new start reads the stored switches back.
        DataFolder.Use(w.DataDir);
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
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var m = go.AddComponent<MusicManager>();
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
        Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
        m.PlayMenuMusic();
        Assert.Same(menu, m.CurrentClip);
    }

    [Fact]
    public void A_music_manager_without_music_removes_itself()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void Hook(LogMessage msg) { if (msg.Level == LogLevel.Error) errors.Add(msg.Text); }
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
            Assert.Contains(clip.Samples, s => Math.Abs(s) > 0.1f);
        }
        Assert.Null(GameAudio.Effect("no-such-sound"));
        Assert.All(GameAudio.MenuMusics.Concat(GameAudio.LevelMusics), c => Assert.InRange(c.Length, 10f, 40f));
    }
}
