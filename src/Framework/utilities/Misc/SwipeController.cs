/*
 * Samples the pointer once per frame and compares it with the previous frame's state, so that
 * Update can route the gesture to BeginTouch, UpdateTouch or EndTouch. Movement is measured from
 * startTouchPosition against thresholds in inches multiplied by DPI. OnRelease mode picks a
 * direction in EndTouch, while Continuous and Repeat pick one while the pointer is still down.
 * SetDirection records a changed direction, and Dispatch passes it to the listeners only if
 * EnabledEventList contains it.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Talvoro.Utilities.Misc;

/// <summary>
/// Turns the first touch (or the mouse) into swipe directions measured in physical inches, so a swipe is the
/// same gesture on any screen, and reports them through <see cref="OnSwipeDetected"/>.
/// </summary>
public class SwipeController : Behaviour
{
    public const float defaultDPI = 72f;
    public const float holdRefSmoothValue = 0.1f;

    private static readonly WorldLocal<SwipeController?> instanceOfWorld = new();
    public static SwipeController? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public bool IsMainInstance = true;
    public SwipeDetectionMode DetectionMode = SwipeDetectionMode.OnRelease;
    public float SwipeHorizontalDistanceThreshold = 1f;
    public float SwipeVerticalDistanceThreshold = 1f;
    public bool UseEightDirections;
    public float HoldDelay = 0.25f;
    public float HoldDistanceThreshold = 0.1f;
    public bool DebugLogs;
    /// <summary>
    /// 1020 is the sum of the flags from Up (4) to DownRight (512), so NoSwipe (1) and Hold (2)
    /// reach listeners only once they are added here.
    /// </summary>
    public SwipeDirection EnabledEventList = (SwipeDirection)1020;
    public SwipeEvent OnSwipeDetected = new();

    public SwipeDirection CurrentDirection { get; private set; } = SwipeDirection.None;

    private bool wasTouching;
    private bool isTouching;
    private Vector2 startTouchPosition;
    private Vector2 currentTouchPosition;
    private float holdTime;
    private Vector2 holdRefPosition;
    private Vector2 holdVelocity;
    public float DPI = defaultDPI;

    /// <summary>
    /// GetDirection turns the index into an angle, so both lists must run counter-clockwise from
    /// Right in equal steps.
    /// </summary>
    private readonly List<SwipeDirection> fourDirList = new() { SwipeDirection.Right, SwipeDirection.Up, SwipeDirection.Left, SwipeDirection.Down };
    private readonly List<SwipeDirection> eightDirList = new()
    {
        SwipeDirection.Right, SwipeDirection.UpRight, SwipeDirection.Up, SwipeDirection.UpLeft,
        SwipeDirection.Left, SwipeDirection.DownLeft, SwipeDirection.Down, SwipeDirection.DownRight,
    };

    protected override void Awake()
    {
        // Comes before the main-instance check because secondary detectors need the screen's DPI
        // too.
        DPI = GetRealDPI();
        if (!IsMainInstance) return;
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            Log.Warning("SwipeController - Awake() only one Main Instance is allowed");
            Destroy(this);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // The comparison keeps a rejected duplicate from clearing the slot that the live main
        // instance holds.
        if (Instance == this) Instance = null;
        OnSwipeDetected.RemoveAllListeners();
    }

    /// <summary>The screen's physical DPI as the platform reports it; the detector's default where it cannot tell.</summary>
    public float GetRealDPI()
    {
        var dpi = Screen.Dpi;
        return dpi > 0 ? dpi : defaultDPI;
    }

    public bool GetIsTouching() => Input.TouchCount > 0 || Input.GetMouseButton(0);

    public Vector2 GetTouchPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    public float GetHorizontalThresholdDistance() => SwipeHorizontalDistanceThreshold * DPI;
    public float GetVerticalThresholdDistance() => SwipeVerticalDistanceThreshold * DPI;
    public float GetHoldThresholdDistance() => HoldDistanceThreshold * DPI;

    /// <summary>
    /// Tests against an ellipse whose half-axes are the two thresholds. With both at 72 pixels,
    /// (50, 50) gives about 0.96 and is inside, while (60, 60) gives about 1.39 and counts as a
    /// swipe.
    /// </summary>
    public bool IsInsideThreshold(Vector2 v)
    {
        var h = v.X / GetHorizontalThresholdDistance();
        var w = v.Y / GetVerticalThresholdDistance();
        return h * h + w * w <= 1f;
    }

    protected override void Update()
    {
        // Must be saved before isTouching is overwritten, since the pair tells press, move and
        // release apart. The position is left alone on release, so EndTouch works with the last
        // touched point.
        wasTouching = isTouching;
        isTouching = GetIsTouching();
        if (isTouching) currentTouchPosition = GetTouchPosition();
        if (isTouching && wasTouching) UpdateTouch(Time.DeltaTime);
        else if (isTouching) BeginTouch();
        else if (wasTouching) EndTouch();
    }

    private void BeginTouch()
    {
        startTouchPosition = holdRefPosition = currentTouchPosition;
        holdVelocity = Vector2.Zero;
        if (CurrentDirection != SwipeDirection.NoSwipe)
        {
            CurrentDirection = SwipeDirection.NoSwipe;
            Dispatch(SwipeDirection.NoSwipe);
        }
        holdTime = 0f;
    }

    private void UpdateTouch(float deltaTime)
    {
        var delta = currentTouchPosition - startTouchPosition;
        var m = delta.Length();
        if (DetectionMode == SwipeDetectionMode.Repeat)
        {
            // The reference point trails the pointer and catches up as it slows, so a small gap
            // between them means the finger is nearly still. holdVelocity carries the smoothing
            // state between frames.
            holdRefPosition = MathUtil.SmoothDamp(holdRefPosition, currentTouchPosition, ref holdVelocity, holdRefSmoothValue, deltaTime);
            if (Vector2.Distance(currentTouchPosition, holdRefPosition) < GetHoldThresholdDistance())
            {
                holdTime += deltaTime;
                if (holdTime >= HoldDelay) SetDirection(SwipeDirection.Hold);
            }
        }
        if (m < GetHorizontalThresholdDistance())
        {
            if (DetectionMode == SwipeDetectionMode.Continuous && CurrentDirection != SwipeDirection.NoSwipe)
            {
                CurrentDirection = SwipeDirection.NoSwipe;
                Dispatch(SwipeDirection.NoSwipe);
            }
        }
        else if (DetectionMode is SwipeDetectionMode.Continuous or SwipeDetectionMode.Repeat)
        {
            SetDirection(GetDirection(delta));
        }
    }

    private void EndTouch()
    {
        var delta = currentTouchPosition - startTouchPosition;
        if (DetectionMode == SwipeDetectionMode.OnRelease && !IsInsideThreshold(delta)) SetDirection(GetDirection(delta));
        // Returning to NoSwipe lets the next touch report the same direction again, which
        // SetDirection would otherwise ignore as unchanged.
        if (CurrentDirection != SwipeDirection.NoSwipe)
        {
            CurrentDirection = SwipeDirection.NoSwipe;
            Dispatch(SwipeDirection.NoSwipe);
        }
    }

    private void SetDirection(SwipeDirection d)
    {
        // An unchanged direction is not reported again and does not move the start point. In
        // Repeat mode a second swipe the same way therefore needs a Hold or another direction in
        // between.
        if (d == CurrentDirection) return;
        CurrentDirection = d;
        Dispatch(d);
        if (DetectionMode == SwipeDetectionMode.Repeat && d != SwipeDirection.NoSwipe)
        {
            holdTime = 0f;
            startTouchPosition = holdRefPosition = currentTouchPosition;
        }
    }

    private void Dispatch(SwipeDirection d)
    {
        // None needs its own test because a zero flag passes the mask check.
        if ((EnabledEventList & d) != d || d == SwipeDirection.None) return;
        if (DebugLogs) Log.Info("SwipeController - DispatchSwipeEvent: {0}", d);
        OnSwipeDetected.Invoke(d);
    }

    /// <summary>The direction whose sector holds <paramref name="v"/>; each sector starts half a step before its direction.</summary>
    public SwipeDirection GetDirection(Vector2 v)
    {
        var list = UseEightDirections ? eightDirList : fourDirList;
        var step = UseEightDirections ? 0.7854f : 1.5708f;
        if (list.Count == 0) return SwipeDirection.NoSwipe;
        var best = 999f;
        var result = SwipeDirection.NoSwipe;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // The sector's starting edge, half a step before its direction and stretched by the
            // thresholds. With equal thresholds and four directions, Up (i = 1) starts at 45
            // degrees.
            var angle = step * (i - 0.5f);
            var b = new Vector2(GetHorizontalThresholdDistance() * MathF.Cos(angle), GetVerticalThresholdDistance() * MathF.Sin(angle));
            var a = UnsignedAngle(b, v);
            var s = SignedAngle(b, v);
            // Picks the nearest edge lying clockwise of v. For v straight up, Up's edge is 45
            // degrees away and Right's 135, while Left's and Down's give negative angles, so Up
            // wins. A zero vector gives 0 everywhere and stays NoSwipe.
            if (a < best && s > 0f)
            {
                result = list[i];
                best = a;
            }
        }
        return result;
    }

    private static float UnsignedAngle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos would return NaN.
        var dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        // The sign of the cross product is positive when the second vector lies counter-clockwise
        // of the first.
        var sign = MathF.Sign(from.X * to.Y - from.Y * to.X);
        return UnsignedAngle(from, to) * sign;
    }
}
