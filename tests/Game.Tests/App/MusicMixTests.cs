/*
 * Listens to the mixed sound while the app goes from the menus into a run, pauses and comes back.
 * A recording collects the mix, and loudness is read as the RMS of its latest stretch of Rate
 * samples. Simulating after a change fills that stretch with sound made since, so the order of
 * change, simulate, measure matters. The clip MusicManager holds is checked as well, because
 * loudness alone can't tell one tune from another.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class MusicMixTests
{
    private const int Rate = Synth.SampleRate;

    [Fact]
    public void The_music_in_the_mix_follows_the_music_switch_and_changes_between_the_menus_and_a_run()
    {
        // The app is held back so that the recording is in place before AppScene.Start.
        using var app = new AppWorld(start: false);
        using var sound = new MixTests.Recording();
        AppScene.Start();
        app.StartToHome();
        Assert.True(app.RunUntil(() => MusicManager.Instance is { Started: true }, 30f), "the music did not start");
        var music = MusicManager.Instance!;
        Assert.Contains(music.CurrentClip, GameAudio.MenuMusics);
        app.W.Engine.Simulate(1f);
        Assert.True(sound.Rms(sound.SampleNow - Rate, Rate) > 0.05f, "the menu music is not in the mix");

        OptionsManager.MusicState = false;
        app.W.Engine.Simulate(1f);
        Assert.True(sound.Rms(sound.SampleNow - Rate, Rate) < 0.001f, "the music is still heard with the switch off");

        OptionsManager.MusicState = true;
        app.W.Engine.Simulate(1f);
        Assert.True(sound.Rms(sound.SampleNow - Rate, Rate) > 0.05f, "the music did not come back with the switch on");

        // A level of the second world plays the second world's song.
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[Worlds.LevelsPerWorld].Name);
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        Assert.Same(GameAudio.LevelMusics[1], music.CurrentClip);
        Assert.True(sound.Rms(sound.SampleNow - Rate, Rate) > 0.05f, "the run's music is not in the mix");

        // Leaving the run from the pause panel brings the menu tune back.
        var game = app.View<GameScreenView>()!;
        app.W.Engine.Simulate(1f);
        var running = sound.Rms(sound.SampleNow - Rate, Rate);
        Assert.True(game.Pause());
        // Longer than the measured second, so the first 0.2 seconds after pausing fall outside it.
        app.W.Engine.Simulate(1.2f);
        // Paused, the tune goes on, quieter (the pause sound is over by then).
        var paused = sound.Rms(sound.SampleNow - Rate, Rate);
        // Relative to the run's own level: if running is 0.2, paused must lie between 0.01 and
        // 0.12. The lower bound tells quieter from silent.
        Assert.InRange(paused, 0.01f, running * 0.6f);
        game.OnPauseHome();
        Assert.True(app.RunUntilScreen("Home"));
        Assert.Contains(music.CurrentClip, GameAudio.MenuMusics);
        app.W.Engine.Simulate(1f);
        Assert.True(sound.Rms(sound.SampleNow - Rate, Rate) > 0.05f, "the menu music is not in the mix after the run");
    }
}
