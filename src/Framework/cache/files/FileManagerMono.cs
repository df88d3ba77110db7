using System.Collections;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>The file manager's hidden driver: steps the download queue each frame while there is work, and runs
/// its timers and write continuations on the main thread.</summary>
public sealed class FileManagerMono : Behaviour
{
    protected override void Update() => FileManager.Tick(this);

    internal void RunAfterRealtime(float delay, Action action) => StartRoutine(AfterRealtime(delay, action));

    internal void RunWhenDone(Task task, Action action) => StartRoutine(WhenDone(task, action));

    private static IEnumerator AfterRealtime(float delay, Action action)
    {
        yield return new WaitForSecondsRealtime(delay);
        action();
    }

    private static IEnumerator WhenDone(Task task, Action action)
    {
        while (!task.IsCompleted) yield return null;
        action();
    }
}
