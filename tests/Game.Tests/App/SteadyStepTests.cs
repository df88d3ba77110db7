namespace Quorrin.Tests.App;

/// <summary>
/// A step that has nothing new to do makes no garbage on the main thread: the menus' every-step work (focus,
/// raycasts, layouts, button states, the once-a-second tick) reuses what it has, so no collection ever comes from
/// standing still. Counted in bytes, not timed.
/// </summary>
[Collection(ProcessWide.Name)]
public class SteadyStepTests
{
    [Fact]
    public void A_minute_on_the_home_screen_allocates_nothing_on_the_main_thread()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // Ten seconds to settle: the screen's entrance, the first fetches and their answers.
        app.W.Step(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        app.W.Step(3600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
