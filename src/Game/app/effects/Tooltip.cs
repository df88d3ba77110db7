/*
 * Pops its object up by scaling it from nothing to full size, and back down when its time runs
 * out. A click on the target calls Show, which fills hideDelay; Update counts that down and calls
 * Hide at the end. The per-world instance keeps one tooltip open at a time, since showing another
 * closes the current one. LateUpdate derives the veil's alpha from the scale, so whatever changes
 * the scale also decides whether the bubble is drawn.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A tooltip that pops up when its button is clicked and closes after a while or at the next touch.</summary>
public sealed class Tooltip : Behaviour
{
    private static readonly WorldLocal<Tooltip?> instanceOfWorld = new();
    private static Tooltip? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }
    public CanvasGroup? transition;
    public Button? target;
    public float duration = 3f;
    public bool visible;
    public float hideDelay;

    public static Tooltip? Current => instance;
    // A bubble scaled to nothing still leaves a hairline of its text and shadow; hidden ones draw nothing.
    private CanvasGroup? veil;

    protected override void Awake()
    {
        veil = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (transition != null) transition.Enabled = false;
        if (target != null) target.OnClick += Show;
    }

    protected override void OnEnable() => HideQuick();
    protected override void OnDisable() => HideQuick();
    protected override void OnDestroy() { if (target != null) target.OnClick -= Show; if (instance == this) instance = null; }

    public void Show() => Show(duration);

    /// <summary>Pops up for <paramref name="seconds"/> (infinity: until the next touch).</summary>
    public void Show(float seconds)
    {
        // A second call only extends the wait: with 1 s left, 3 gives 3, while 0.5 leaves 1. The
        // pop does not restart.
        if (visible) { hideDelay = Math.Max(hideDelay, seconds); return; }
        // The older tooltip closes before this one claims the slot, because HideQuick clears the
        // slot of the tooltip it closes.
        if (instance != null && instance != this && instance.IsAlive) instance.HideQuick();
        instance = this;
        hideDelay = seconds;
        visible = true;
        Scale.Cancel(GameObject);
        Scale.ScaleTo(GameObject, Vector3.One, 0.3f, EasingType.OutBack, true, 0f, true);
    }

    /// <summary>
    /// The state is cleared at once and only the shrinking takes 0.1 s, so a Show during it pops up
    /// afresh.
    /// </summary>
    public void Hide()
    {
        if (instance == this) instance = null;
        visible = false;
        hideDelay = 0f;
        Scale.Cancel(GameObject);
        Scale.ScaleTo(GameObject, Vector3.Zero, 0.1f, EasingType.OutExpo, true, 0f, true);
    }

    public void HideQuick()
    {
        if (instance == this) instance = null;
        visible = false;
        hideDelay = 0f;
        Scale.Cancel(GameObject);
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        // A delay that is exactly 0 while visible, as after Show(0), skips the countdown and
        // closes in the branch below.
        if (hideDelay > 0f)
        {
            hideDelay -= Time.DeltaTime;
            if (hideDelay < 0f) { Hide(); return; }
        }
        else if (visible) { Hide(); return; }
        // A touch shortens the wait to 0.1 s, even from infinity. The check for more than 0.1
        // keeps further touches from prolonging it.
        if (visible && hideDelay > 0.1f && ((Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) || Input.GetMouseButtonDown(0)))
            hideDelay = 0.1f;
    }

    protected override void LateUpdate()
    {
        if (veil != null) veil.Alpha = Transform.LocalScale.X > 0.02f ? 1f : 0f;
    }
}
