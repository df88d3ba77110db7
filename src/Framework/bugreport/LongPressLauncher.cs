using System.Numerics;
using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>
/// Asks for the form when <see cref="TouchCount"/> fingers stay on the screen for <see cref="TouchDurationThreshold"/>
/// seconds without the first one moving away. Without a touch screen the held left mouse button counts as one finger.
/// </summary>
public sealed class LongPressLauncher : Behaviour, IBugReportLauncher
{
    public int TouchCount = 1;
    public float TouchDurationThreshold = 5f;
    public bool CancelOnMove = true;

    private float inchMaxMove = 0.5f;
    private float sqrMoveThreshold;
    private float touchDuration;
    private Vector2 startPos;

    public event Action? OnLaunchBugReport;

    protected override void Awake()
    {
        var dpi = Screen.Dpi > 0 ? Screen.Dpi : Screen.DefaultDpi;
        // 0.5 × dpi², a radius of about 0.71 inch.
        sqrMoveThreshold = inchMaxMove * dpi * dpi;
    }

    protected override void Update()
    {
        if (CurrentTouchCount(out var p) != TouchCount) { touchDuration = 0; return; }
        if (CancelOnMove)
        {
            if (touchDuration == 0) startPos = p;
            else if (Vector2.DistanceSquared(startPos, p) >= sqrMoveThreshold) { touchDuration = 0; return; }
        }
        // Real seconds: the press works the same while the game is paused.
        touchDuration += Time.UnscaledDeltaTime;
        if (touchDuration >= TouchDurationThreshold)
        {
            touchDuration = 0;
            try { OnLaunchBugReport?.Invoke(); }
            catch (Exception e) { Log.Error("LongPressLauncher - OnLaunchBugReport() failed: " + e.Message, e); }
        }
    }

    private static int CurrentTouchCount(out Vector2 first)
    {
        if (Input.TouchCount > 0) { first = Input.GetTouch(0).Position; return Input.TouchCount; }
        first = Input.MousePosition;
        return Input.GetMouseButton(0) ? 1 : 0;
    }

    protected override void OnDestroy() => OnLaunchBugReport = null;
}
