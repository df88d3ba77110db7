namespace Talvoro.Ads;

public interface IActionScheduler
{
    /// <summary>Runs the action on the main thread at the next pass; may be called from any thread.</summary>
    void ScheduleNextFrame(Action action);
}
