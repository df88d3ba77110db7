/*
 * Follows one echo handler through UserActionManager: a command text is split at the bars, waits
 * in a buffer until Activate unless it is forced, and then reaches the handler registered for its
 * first part. The manager is one shared instance, so the test resets it before and after use.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class UserActionManagerTests
{
    [Fact]
    public void Actions_are_parsed_buffered_until_activation_and_forced_ones_run_at_once()
    {
        UserActionManager.ResetForTests();
        var m = UserActionManager.Instance;
        var ran = new List<string>();
        m.RegisterActionHandler("echo", d => ran.Add(d.Command + ":" + string.Join(",", d.Parameters)));
        m.RegisterActionHandler("echo", d => ran.Add("second handler")); // the first one stays
        m.SetAction("echo|a|b", false);
        Assert.Empty(ran);
        Assert.Single(m.BufferedActions);
        // The forced action overtakes the buffered one, so "echo:" stands before "echo:a,b"
        // although it was set later.
        m.SetAction("echo", true);
        Assert.Equal(["echo:"], ran);
        m.Activate();
        Assert.Equal(["echo:", "echo:a,b"], ran);
        m.SetAction("echo|c", false); // active now: runs at once
        Assert.Equal("echo:c", ran[^1]);
        m.SetAction("", true);
        m.DoAction("nothing|here"); // no handler: a warning, nothing runs
        // The count is still three: the empty text and the command without a handler added
        // nothing.
        Assert.Equal(3, ran.Count);
        m.UnregisterActionHandler("echo");
        m.DoAction("echo|d");
        Assert.Equal(3, ran.Count);

        var parsed = UserActionManager.ParseAction("url|https://x|N");
        Assert.Equal("url", parsed.Command);
        Assert.Equal(["https://x", "N"], parsed.Parameters);
        // Parsing keeps the whole text in Action beside the split parts.
        Assert.Equal("url|https://x|N", parsed.Action);
        UserActionManager.ResetForTests();
    }
}
