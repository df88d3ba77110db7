namespace Talvoro.Platform.Ui;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (scroll list viewports).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}
