using Talvoro.Platform;

namespace Quorrin;

/// <summary>The options screen's door to the bug report form; the form is not part of this build yet.</summary>
public static class BugReport
{
    /// <summary>Set by the bug report tool when it is part of the build.</summary>
    public static Action? ShowForm { get; set; }

    public static void Show()
    {
        if (ShowForm != null) { ShowForm(); return; }
        Log.Warning("BugReport - Show() the bug report form is not part of this build");
    }
}
