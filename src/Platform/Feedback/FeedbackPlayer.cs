namespace Talvoro.Platform;

/// <summary>
/// Plays a named set of effects: <see cref="Play"/> starts them, <see cref="Stop"/> ends them, and
/// <see cref="Resume"/> plays the resume effects (a held effect released, such as the end of a freeze).
/// </summary>
public class FeedbackPlayer : Behaviour
{
    public string FeedbackName = "";
    public List<FeedbackEffect> Effects = new();
    public List<FeedbackEffect> ResumeEffects = new();
    /// <summary>Start again when all effects are over, until stopped (continuous effects).</summary>
    public bool Loop;

    private List<(FeedbackEffect effect, float start, bool begun)> active = new();

    public bool IsPlaying => active.Count > 0;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        StopActive();
        StartEffects(Effects);
    }

    public void Stop() => StopActive();

    public void Resume()
    {
        if (!IsActiveAndEnabled) return;
        StopActive();
        StartEffects(ResumeEffects);
    }

    /// <summary>
    /// Makes ahead what the effects will need (particle room, renderer lists, property blocks), so the first play in
    /// the middle of a run makes nothing. Call it where the player is built, with its scene or its template: what it
    /// makes is copied with the template. Not done on its own when the object starts, since a piece laid from a stock
    /// starts in play.
    /// </summary>
    public void Prepare()
    {
        active.EnsureCapacity(Math.Max(Effects.Count, ResumeEffects.Count));
        foreach (var e in Effects) e.Prepare(this);
        foreach (var e in ResumeEffects) e.Prepare(this);
    }

    private void StartEffects(List<FeedbackEffect> effects, bool advance = true)
    {
        var now = Time.GameTime;
        foreach (var e in effects) active.Add((e, now + e.Delay, false));
        if (advance) Advance();
    }

    private void StopActive()
    {
        foreach (var (e, _, begun) in active) if (begun) e.End(this);
        active.Clear();
    }

    protected override void Update() => Advance();

    protected override void OnDisable() => StopActive();

    internal override void ResetAfterCopy() { base.ResetAfterCopy(); active = new(active.Capacity); }

    private void Advance()
    {
        if (active.Count == 0) return;
        var now = Time.GameTime;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var (e, start, begun) = active[i];
            if (now < start) continue;
            if (!begun) { e.Begin(this); active[i] = (e, start, true); }
            var t = e.Duration <= 0 ? 1f : Math.Clamp((now - start) / e.Duration, 0f, 1f);
            e.Tick(this, t);
            if (t >= 1f) { e.End(this); active.RemoveAt(i); }
        }
        // A loop starts again from the next frame on: effects without length would otherwise restart forever right here.
        if (active.Count == 0 && Loop && Effects.Count > 0) StartEffects(Effects, advance: false);
    }
}
