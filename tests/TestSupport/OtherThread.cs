using System.Runtime.ExceptionServices;

namespace Talvoro.TestSupport;

/// <summary>
/// Runs work on a thread of its own and waits for it. Task.Run cannot stand in for this: its work may run on the
/// caller's own thread (inlined by Wait, or on the pool thread the test itself started on).
/// </summary>
public static class OtherThread
{
    public static void Run(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "test other thread" };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
