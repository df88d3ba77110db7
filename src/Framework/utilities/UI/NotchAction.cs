namespace Talvoro.Utilities;

/// <summary>What a <see cref="NotchBehaviour"/> does to its target, depending on whether the screen has a notch.</summary>
public enum NotchAction
{
    DoNothing = 0,
    EnableTargetOnNotch = 1,
    DisableTargetOnNotch = 2,
    EnableTargetOnNoNotch = 3,
    DisableTargetOnNoNotch = 4,
}
