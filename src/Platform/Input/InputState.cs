namespace Talvoro.Platform;

/// <summary>A world's input: the frame the step reads, what the window reported since the last step, who holds the keys.</summary>
internal sealed class InputState
{
    public InputFrame Frame = new();
    // What the window reported since the last simulation step: edges pile up until a step takes them, so a tap
    // between two steps is seen by exactly one step, however many window frames or steps a frame holds.
    public readonly InputFrame Polled = new();
    public readonly InputFrame Pending = new();
    public readonly List<object> KeyCaptures = new();
    public PadButton StickHeld;
    public bool PadWasConnected;
    public bool WindowFrames;
}
