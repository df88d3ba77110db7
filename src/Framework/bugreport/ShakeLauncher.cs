/*
 * Raises an event when acceleration keeps deviating strongly from its running average. Start fixes
 * the threshold and seeds the average, which Update needs before its first comparison. Update then
 * moves the average and times the shake from its first strong frame until Raise notifies
 * subscribers.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>
/// Asks for the form when the device is shaken: the acceleration's deviation from its smoothed value stays above the
/// threshold for <see cref="ShakeTimeThreshold"/> seconds (three calm frames end a shake).
/// </summary>
public sealed class ShakeLauncher : Behaviour, IBugReportLauncher
{
    public float ShakeTimeThreshold = 0.3f;
    public Intensity ShakeIntensity = Intensity.Medium;

    private float accelerometerUpdateInterval = 1f / 60f;
    private float lowPassKernelWidthInSeconds = 1f;
    private float shakeDetectionThreshold;
    private float lowPassFilterFactor;
    private Vector3 lowPassValue;
    private float firstShakeDetected;
    private int noShakeCount;

    public event Action? OnLaunchBugReport;

    protected override void Start()
    {
        // Medium gives 2 × 2 = 4, matching the squared length in Update; later changes to
        // ShakeIntensity have no effect.
        shakeDetectionThreshold = (float)ShakeIntensity * (float)ShakeIntensity;
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        lowPassValue = Input.Acceleration;
    }

    protected override void Update()
    {
        var a = Input.Acceleration;
        var t = Math.Clamp(lowPassFilterFactor, 0f, 1f);
        // Closes 1/60 of the gap per frame, so steady gravity drops out of the deviation.
        lowPassValue += (a - lowPassValue) * t;
        var d = a - lowPassValue;
        if (d.LengthSquared() >= shakeDetectionThreshold)
        {
            var now = Time.RealTime;
            if (firstShakeDetected == 0) { firstShakeDetected = now; noShakeCount = 0; }
            else if (now - firstShakeDetected >= ShakeTimeThreshold)
            {
                // Zero means no shake is being timed, so continued shaking must last the full
                // threshold again.
                firstShakeDetected = 0;
                Raise();
            }
        }
        else if (firstShakeDetected > 0)
        {
            // Calm frames add up within one shake; strong frames between them do not reset the
            // count.
            noShakeCount++;
            if (noShakeCount == 3) firstShakeDetected = 0;
        }
    }

    private void Raise()
    {
        try { OnLaunchBugReport?.Invoke(); }
        catch (Exception e) { Log.Error("ShakeLauncher - OnLaunchBugReport() failed: " + e.Message, e); }
    }

    protected override void OnDestroy() => OnLaunchBugReport = null;
}
