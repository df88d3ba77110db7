using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A touch button: pointer down raises <see cref="OnTouchDown"/>, pointer up <see cref="OnTouchUp"/>.</summary>
public class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action? OnTouchDown;
    public event Action? OnTouchUp;

    public void OnPointerDown(PointerEventData e) => OnTouchDown?.Invoke();
    public void OnPointerUp(PointerEventData e) => OnTouchUp?.Invoke();

    protected override void OnDestroy()
    {
        OnTouchDown = null;
        OnTouchUp = null;
    }
}
