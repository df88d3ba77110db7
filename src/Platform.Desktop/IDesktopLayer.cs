namespace Talvoro.Platform.Desktop;

/// <summary>
/// Something drawn over the 3D view each window frame (the UI, debug panels, house ads).
/// <para>
/// <see cref="Draw"/> is called inside the frame's BeginDrawing/EndDrawing, after the 3D pass has ended, in the
/// order the layers were added. Raylib's 2D state applies: pixels, origin top left, y down, no depth test.
/// The window and its GL context exist from <see cref="DesktopHost.Open"/> on, so GPU resources are loaded lazily
/// in the first Draw. A layer that is <see cref="IDisposable"/> is disposed by the host while the context is alive.
/// </para>
/// </summary>
public interface IDesktopLayer
{
    void Draw(DesktopHost host);
}
