using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The countdown bar before a run: it shrinks from full to empty in 90 % of the announced time.</summary>
public class ActivationTimer : Behaviour
{
    private static readonly WorldLocal<ActivationTimer?> instanceOfWorld = new();
    public static ActivationTimer? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public Transform? targetTransform;
    private float duration;
    private float timeleft;

    public float TimeLeft => timeleft;

    protected override void Awake() => Instance = this;

    /// <summary>Makes this display the one the game manager shows (the game screen's own over the scene's).</summary>
    public void MakeCurrent() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>True while the shown countdown runs on the real clock (the resume of a paused run, whose game clock stands still).</summary>
    public bool Unscaled { get; private set; }

    public void Show(float duration) => Show(duration, false);

    public void Show(float duration, bool unscaled)
    {
        Log.Info("ActivationTimer - Show() duration=" + duration.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Unscaled = unscaled;
        GameObject.SetActive(true);
        this.duration = timeleft = 0.9f * duration;
        GameAudio.PlayEffect("countdown", 0.6f);
        UpdateBar();
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (timeleft > 0f)
        {
            timeleft -= Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            UpdateBar();
            if (timeleft <= 0f) GameAudio.PlayEffect("go", 0.6f);
        }
        if (timeleft <= 0f) Hide();
    }

    private void UpdateBar()
    {
        if (targetTransform == null || duration == 0f) return;
        targetTransform.LocalScale = new Vector3(MathF.Max(0f, timeleft / duration), 1f, 1f);
    }
}
