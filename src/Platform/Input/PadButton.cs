namespace Talvoro.Platform;

/// <summary>
/// Gamepad buttons by position (south is the bottom face button, whatever its label). The stick directions are
/// pushes of the left stick past its dead zone, pressed once per push: the stick has to come back before it counts again.
/// </summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Select, LeftShoulder, RightShoulder,
    StickUp, StickDown, StickLeft, StickRight,
}
