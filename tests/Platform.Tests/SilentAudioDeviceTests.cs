/*
 * Plays clips on a silent device inside a test world and uses its count of tracked sounds to show
 * what it still remembers. Stepping the world moves the sounds on, so each test plays, steps and
 * then asks the device what is left.
 */
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class SilentAudioDeviceTests
{
    [Fact]
    public void Finished_one_shots_are_forgotten_while_loops_and_sounds_still_playing_are_kept()
    {
        using var w = new TestWorld();
        var device = new SilentAudioDevice();
        // 4410 samples at 44100 per second last 0.1 s.
        var tenth = new AudioClip("tick", new float[4410], 44100);
        var music = device.Play(new AudioClip("music", new float[44100], 44100), 1f, loop: true);
        var last = 0;
        for (var i = 0; i < 500; i++) { last = device.Play(tenth, 1f, false); w.Step(); }
        // If finished ticks stayed tracked, 500 of them plus the music would give 501.
        Assert.True(device.Tracked < 40, "tracked " + device.Tracked);
        Assert.True(device.IsPlaying(music));
        Assert.True(device.IsPlaying(last));
        w.Step(10);
        Assert.False(device.IsPlaying(last));
    }

    [Fact]
    public void A_world_on_another_thread_keeps_its_sounds_apart()
    {
        using var w = new TestWorld();
        var device = new SilentAudioDevice();
        var tenth = new AudioClip("tick", new float[4410], 44100);
        var mine = device.Play(tenth, 1f, false);
        // Another world plays a great many sounds and goes: none of them is left in this world's table.
        OtherThread.Run(() => Engine.RunInNewWorld(e =>
        {
            for (var i = 0; i < 200; i++) { device.Play(tenth, 1f, false); e.Step(1f / 60f); }
            return 0;
        }));
        // Both worlds used this one device object, so shared tracking could show up here as more
        // than one sound.
        Assert.Equal(1, device.Tracked);
        Assert.True(device.IsPlaying(mine));
    }
}
