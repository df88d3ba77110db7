namespace Talvoro.Platform;

/// <summary>Fills the input of a frame: the desktop window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of each frame; edges (pressed, released, typed) are cleared before.</summary>
    void Poll(InputFrame frame);
}
