using Talvoro.Platform;

namespace Quorrin;

/// <summary>A touch button: pointer down raises <see cref="OnTouchDown"/>, pointer up <see cref="OnTouchUp"/>.</summary>
public class TouchButton : Behaviour
{
    public event Action? OnTouchDown;
    public event Action? OnTouchUp;

    public void PointerDown() => OnTouchDown?.Invoke();
    public void PointerUp() => OnTouchUp?.Invoke();

    protected override void OnDestroy()
    {
        OnTouchDown = null;
        OnTouchUp = null;
    }
}
