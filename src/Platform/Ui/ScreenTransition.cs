using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// Shows or hides an element with a fade, a slide from a canvas edge and/or a scale. <see cref="Initialize"/> puts it
/// at the start (hidden) state; <see cref="PlayIn"/> animates to shown, <see cref="PlayOut"/> back to hidden; each
/// calls its completion callback once at the end. Runs on the real-time clock unless <see cref="UnscaledTime"/> is off.
/// </summary>
public sealed class ScreenTransition : Behaviour
{
    private float progress = 1f;   // 0 hidden, 1 shown
    private float from, to;
    private float elapsed;
    private bool playing;
    private Action? completed;
    private Vector2? restPosition;

    public TransitionKind Kind { get; set; } = TransitionKind.Fade;
    public SlideEdge SlideFrom { get; set; } = SlideEdge.Bottom;
    public float ScaleFrom { get; set; } = 0.85f;
    /// <summary>Seconds for a whole play.</summary>
    public float Duration { get; set; } = 0.25f;
    /// <summary>Seconds before a play in starts moving.</summary>
    public float Delay { get; set; }
    public EaseType EaseIn { get; set; } = EaseType.OutCubic;
    public EaseType EaseOut { get; set; } = EaseType.InCubic;
    public bool UnscaledTime { get; set; } = true;
    /// <summary>Plays in whenever the object is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => playing;
    /// <summary>0 hidden, 1 shown.</summary>
    public float Progress => progress;
    public bool IsShown => !playing && progress >= 1f;

    protected override void OnEnable()
    {
        if (PlayOnEnable) { Initialize(); PlayIn(); }
    }

    /// <summary>Puts the element at the start state (hidden) and stops any play without calling its callback.</summary>
    public void Initialize()
    {
        playing = false;
        completed = null;
        progress = 0;
        Apply();
    }

    /// <summary>Puts the element fully shown and stops any play without calling its callback.</summary>
    public void ShowImmediately()
    {
        playing = false;
        completed = null;
        progress = 1;
        Apply();
    }

    public void PlayIn(Action? onComplete = null) => Play(1f, Delay, onComplete);
    public void PlayOut(Action? onComplete = null) => Play(0f, 0f, onComplete);

    private void Play(float target, float delay, Action? onComplete)
    {
        // A play that replaces another one still finishes its caller's wait.
        var previous = completed;
        completed = null;
        if (previous != null) Invoke(previous);
        from = progress; to = target;
        elapsed = -Math.Max(0, delay);
        completed = onComplete;
        playing = true;
        if (Duration <= 0 || (from == to && delay <= 0)) Finish();
        else Apply();
    }

    protected override void Update()
    {
        if (!playing) return;
        elapsed += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (elapsed < 0) return;
        var span = Math.Abs(to - from);
        var dur = Duration * (span <= 0 ? 1 : span);
        var t = dur <= 0 ? 1 : Math.Min(1f, elapsed / dur);
        progress = from + (to - from) * t;
        if (t >= 1) { Finish(); return; }
        Apply();
    }

    private void Finish()
    {
        progress = to;
        playing = false;
        Apply();
        var cb = completed;
        completed = null;
        if (cb != null) Invoke(cb);
    }

    private void Invoke(Action cb)
    {
        try { cb(); }
        catch (Exception e) { Log.Error("ScreenTransition - completion on " + GameObject.Name + " failed: " + e.Message, e); }
    }

    private void Apply()
    {
        var goingIn = to >= from;
        var e = Ease.Evaluate(goingIn ? EaseIn : EaseOut, goingIn ? progress : 1 - progress);
        var shown = goingIn ? e : 1 - e;
        if ((Kind & TransitionKind.Fade) != 0)
        {
            var g = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            g.Alpha = Math.Clamp(shown, 0f, 1f);
        }
        if ((Kind & TransitionKind.Scale) != 0)
        {
            var s = ScaleFrom + (1 - ScaleFrom) * shown;
            Transform.LocalScale = new Vector3(s, s, 1);
        }
        if ((Kind & TransitionKind.Slide) != 0 && SlideFrom != SlideEdge.None)
        {
            var rt = GetComponent<RectTransform>();
            if (rt == null) return;
            restPosition ??= rt.AnchoredPosition;
            rt.AnchoredPosition = restPosition.Value + SlideOffset(rt) * (1 - shown);
        }
    }

    /// <summary>Moves the slide's resting place (the shown position) to where the element is placed now.</summary>
    public void CaptureRestPosition()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) restPosition = rt.AnchoredPosition;
    }

    /// <summary>A whole canvas width or height towards the edge (a root canvas itself cannot move: slide a panel in it).</summary>
    private Vector2 SlideOffset(RectTransform rt)
    {
        var canvas = rt.RootCanvas;
        var size = canvas?.Size ?? new Vector2(Screen.Width, Screen.Height);
        return SlideFrom switch
        {
            SlideEdge.Left => new Vector2(-size.X, 0),
            SlideEdge.Right => new Vector2(size.X, 0),
            SlideEdge.Top => new Vector2(0, size.Y),
            SlideEdge.Bottom => new Vector2(0, -size.Y),
            _ => Vector2.Zero,
        };
    }
}
