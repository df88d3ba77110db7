/*
 * Checks that SwipeEvent calls its listeners in the order added, carries on past one that throws,
 * applies changes made during a swipe from the next swipe, and allocates nothing per swipe.
 */
using Talvoro.Utilities.Misc;

namespace Talvoro.Framework.Tests.Utilities;

public class SwipeEventTests
{
    [Fact]
    public void Listeners_run_in_order_see_changes_from_the_next_swipe_on_and_a_swipe_makes_no_garbage()
    {
        var e = new SwipeEvent();
        var heard = new List<string>();
        Action<SwipeDirection>? late = null;
        Action<SwipeDirection> second = d => heard.Add("second " + d);
        e.AddListener(d =>
        {
            heard.Add("first " + d);
            // Changes made while the swipe is handed out count from the next one.
            if (late == null) { late = _ => heard.Add("late"); e.AddListener(late); e.RemoveListener(second); }
        });
        e.AddListener(second);
        e.AddListener(_ => throw new InvalidOperationException("broken listener"));

        e.Invoke(SwipeDirection.Left);
        e.Invoke(SwipeDirection.Right);
        // The first listener removes "second" during Left, yet "second" still hears Left; "late",
        // added at the same moment, first hears Right.
        Assert.Equal(new[] { "first Left", "second Left", "first Right", "late" }, heard);

        var quiet = new SwipeEvent();
        var count = 0;
        quiet.AddListener(_ => count++);
        quiet.AddListener(_ => count++);
        // One call before measuring keeps first-use allocations out of the count. With two
        // listeners, 1 + 1000 swipes give 2002.
        quiet.Invoke(SwipeDirection.Up);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) quiet.Invoke(SwipeDirection.Up);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(2002, count);
    }
}
