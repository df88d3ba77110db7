using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// Menus without a pointer: the arrow keys, the d-pad and the left stick move the focus (the event system's selected
/// object) to the nearest selectable in that direction, Tab and Shift+Tab go through them in reading order, Enter or
/// the pad's south button presses the focused one. Only the view in front (<see cref="Scope"/>) is looked at; each
/// view keeps its last focus, so a popup takes the focus and the screen below gets it back when the popup closes.
/// The focus starts on the view's main action. A list scrolls to keep the focus in view.
/// </summary>
public static class FocusNavigator
{
    // Each world has its own focus: worlds on other threads (a server's replays, parallel tests) never share it.
    private sealed class State
    {
        public Func<GameObject?>? Scope;
        public GameObject? LastScope;
        // The focus was put where it is by the player (a move, a click), not by the navigator.
        public bool Chosen;
        public readonly Dictionary<GameObject, GameObject> Remembered = new();
        public int ConfirmedFrame = -1;
        public Rect RingFrom, RingShown;
        public float RingStart = float.NegativeInfinity;
        public GameObject? RingTarget;
        public Selectable? Focused;
        public readonly List<object> Holders = new();
        // Kept from step to step: the navigator runs every step and must not allocate.
        public readonly List<Selectable> Candidates = new();
        public readonly List<Selectable> Found = new();
        public readonly List<Canvas> Layers = new();
    }

    private static readonly WorldLocal<State> state = new(() => new State());
    private static State S => state.Value;

    /// <summary>The object in front whose selectables can take the focus; null: the topmost canvas that has some.</summary>
    public static Func<GameObject?>? Scope { get => S.Scope; set => S.Scope = value; }

    /// <summary>The selectable that has the focus, when it is one the navigator may give it to.</summary>
    public static Selectable? Focused { get => S.Focused; private set => S.Focused = value; }

    /// <summary>Enter (or south) pressed the focused selectable in this frame: shortcuts on Enter stand back.</summary>
    public static bool ConfirmedThisFrame => S.ConfirmedFrame == Time.FrameCount;

    /// <summary>While held (a key is being chosen) the arrows and Enter are not navigation and the focus stays.</summary>
    public static bool IsHeld => S.Holders.Count > 0;
    public static void Hold(object owner) { if (!S.Holders.Contains(owner)) S.Holders.Add(owner); }
    public static void Release(object owner) => S.Holders.Remove(owner);

    /// <summary>Called by the current event system each frame, before the pointer.</summary>
    internal static void Step(EventSystem es)
    {
        var scope = ResolveScope(out var candidates);
        if (scope != S.LastScope)
        {
            if (S.LastScope is { IsAlive: true } && Focused != null) S.Remembered[S.LastScope] = Focused.GameObject;
            foreach (var dead in S.Remembered.Keys.Where(k => !k.IsAlive).ToList()) S.Remembered.Remove(dead);
            S.LastScope = scope;
            Focused = null;
            if (scope != null && S.Remembered.TryGetValue(scope, out var back) && candidates.FirstOrDefault(c => c.GameObject == back) is { } again)
                (Focused, S.Chosen) = (again, true);
        }
        // A click (or a field taking the keyboard) moves the focus too.
        if (es.SelectedObject?.GetComponent<Selectable>() is { } picked && candidates.Contains(picked) && picked != Focused) { Focused = picked; S.Chosen = true; }
        if (Focused != null && !candidates.Contains(Focused)) Focused = null;
        if (Focused == null) { Focused = StartingFocus(candidates); S.Chosen = false; }
        // A panel that pops in shows its main action a little after the rest: a focus the player did not choose
        // moves to it.
        else if (!S.Chosen && !Focused.IsMainAction && StartingFocus(candidates) is { IsMainAction: true } main) Focused = main;
        if (Focused == null || candidates.Count == 0 || IsHeld) return;

        var editing = Focused is InputField { IsFocused: true };
        var move = Direction(editing);
        Selectable? next = null;
        if (move != Vector2.Zero) next = Nearest(Focused, candidates, move);
        else if (Input.GetKeyDown(Key.Tab))
        {
            var order = ReadingOrder(candidates);
            var i = order.IndexOf(Focused);
            var back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            next = order[(i + (back ? order.Count - 1 : 1)) % order.Count];
        }
        if (next != null && next != Focused)
        {
            Focused = next;
            S.Chosen = true;
            // Only a field needs the event system's selection (it takes the keyboard); a button shows the ring alone.
            if (next is InputField) es.SetSelectedGameObject(next.GameObject);
            else if (es.SelectedObject?.GetComponent<InputField>() != null) es.SetSelectedGameObject(null);
            ScrollIntoView(next);
        }
        else if (!editing && (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South))) Confirm(Focused);
    }

    private static void Confirm(Selectable s)
    {
        S.ConfirmedFrame = Time.FrameCount;
        ScrollIntoView(s);
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    private static Vector2 Direction(bool editing)
    {
        // Left and right belong to a field being typed in; up and down leave it.
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp) || Input.GetPadButtonDown(PadButton.StickUp)) return Vector2.UnitY;
        if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown) || Input.GetPadButtonDown(PadButton.StickDown)) return -Vector2.UnitY;
        if ((!editing && Input.GetKeyDown(Key.Left)) || Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.StickLeft)) return -Vector2.UnitX;
        if ((!editing && Input.GetKeyDown(Key.Right)) || Input.GetPadButtonDown(PadButton.DpadRight) || Input.GetPadButtonDown(PadButton.StickRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    private static GameObject? ResolveScope(out List<Selectable> candidates)
    {
        var s = S;
        candidates = s.Candidates;
        GameObject? scope = null;
        try { scope = Scope?.Invoke(); }
        catch (Exception e) { Log.Error("FocusNavigator - Scope failed: " + e.Message, e); }
        if (scope is { IsAlive: true })
        {
            Collect(scope, candidates, s.Found);
            return scope;
        }
        Canvas.Layers(s.Layers);
        for (var i = s.Layers.Count - 1; i >= 0; i--)
        {
            Collect(s.Layers[i].GameObject, candidates, s.Found);
            if (candidates.Count > 0) return s.Layers[i].GameObject;
        }
        candidates.Clear();
        return null;
    }

    /// <summary>The selectables under <paramref name="root"/> the focus can go to: shown, enabled, interactable.</summary>
    public static List<Selectable> Candidates(GameObject root)
    {
        var list = new List<Selectable>();
        Collect(root, list, new List<Selectable>());
        return list;
    }

    private static void Collect(GameObject root, List<Selectable> into, List<Selectable> found)
    {
        into.Clear();
        if (!root.ActiveInHierarchy) return;
        root.GetComponentsInChildren(found);
        foreach (var s in found)
            if (s.IsActiveAndEnabled && s.Navigable && s.IsInteractable() && IsShown(s)) into.Add(s);
        found.Clear();
    }

    private static bool IsShown(Selectable s)
    {
        var r = s.RectTransform.ScreenRect;
        if (r.Width < 1 || r.Height < 1) return false;
        for (var t = s.Transform; t != null; t = t.Parent)
            if (MathF.Abs(t.LocalScale.X) < 0.01f || MathF.Abs(t.LocalScale.Y) < 0.01f) return false;
        if (CanvasGroup.AlphaOf(s.GameObject) < 0.05f) return false;
        // Off the screen only inside a list that can bring it in.
        if (s.GetComponentInParent<ScrollRect>() != null) return true;
        return r.XMax > 0 && r.YMax > 0 && r.X < Screen.Width && r.Y < Screen.Height;
    }

    private static Selectable? StartingFocus(List<Selectable> candidates)
    {
        if (candidates.Count == 0) return null;
        // Of two main actions shown (next level over replay), the first in reading order.
        var main = FirstInReadingOrder(candidates, mainOnly: true, fields: true);
        if (main != null) { ScrollIntoView(main); return main; }
        // A field would take the keyboard at once: it is chosen first only when nothing else is there.
        return FirstInReadingOrder(candidates, mainOnly: false, fields: false) ?? FirstInReadingOrder(candidates, mainOnly: false, fields: true);
    }

    // The first of those candidates in reading order, found without sorting (this runs every step).
    private static Selectable? FirstInReadingOrder(List<Selectable> candidates, bool mainOnly, bool fields)
    {
        Selectable? first = null;
        foreach (var c in candidates)
        {
            if ((mainOnly && !c.IsMainAction) || (!fields && c is InputField)) continue;
            if (first == null || ReadsBefore(c, first)) first = c;
        }
        return first;
    }

    private static float Row(Selectable c) => MathF.Round(c.RectTransform.ScreenRect.Center.Y / 8f);

    private static bool ReadsBefore(Selectable a, Selectable b)
    {
        float ra = Row(a), rb = Row(b);
        if (ra != rb) return ra > rb;
        return a.RectTransform.ScreenRect.Center.X < b.RectTransform.ScreenRect.Center.X;
    }

    /// <summary>Top to bottom, then left to right (rows within a few pixels count as one).</summary>
    public static List<Selectable> ReadingOrder(IEnumerable<Selectable> candidates) =>
        candidates.OrderByDescending(c => MathF.Round(c.RectTransform.ScreenRect.Center.Y / 8f))
            .ThenBy(c => c.RectTransform.ScreenRect.Center.X).ToList();

    /// <summary>
    /// The candidate nearest in the direction, counting what is off to the side twice as far: a button straight
    /// below wins over one nearer but off to the side.
    /// </summary>
    public static Selectable? Nearest(Selectable from, List<Selectable> candidates, Vector2 direction)
    {
        var a = from.RectTransform.ScreenRect;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var b = c.RectTransform.ScreenRect;
            var d = b.Center - a.Center;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            // Sideways distance between the centres, less a quarter of both sizes: a wide bar is not straight below
            // everything it spans, a button in the same row or column is.
            var side = direction.X != 0 ? MathF.Abs(d.Y) - (a.Height + b.Height) / 4 : MathF.Abs(d.X) - (a.Width + b.Width) / 4;
            var score = along + 2f * MathF.Max(0f, side);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var scroll = s.GetComponentInParent<ScrollRect>();
        scroll?.ScrollIntoView(s.RectTransform);
    }

    /// <summary>
    /// Draws the focus ring: a white ring in a dark outline, so it reads on light cards and dark backdrops alike,
    /// gliding to a new target and breathing while it stays.
    /// </summary>
    public static void PaintRing(IUiPainter painter, float alpha = 1f)
    {
        var f = Focused;
        if (f == null || !f.IsAlive || !f.IsActiveAndEnabled) { S.RingTarget = null; return; }
        var target = f.RectTransform.ScreenRect;
        if (S.RingTarget != f.GameObject)
        {
            S.RingFrom = S.RingTarget == null ? target : S.RingShown;
            S.RingStart = S.RingTarget == null ? float.NegativeInfinity : Time.RealTime;
            S.RingTarget = f.GameObject;
        }
        var e = Ease.Evaluate(EaseType.OutCubic, Math.Clamp((Time.RealTime - S.RingStart) / 0.12f, 0f, 1f));
        S.RingShown = new Rect(
            S.RingFrom.X + (target.X - S.RingFrom.X) * e, S.RingFrom.Y + (target.Y - S.RingFrom.Y) * e,
            S.RingFrom.Width + (target.Width - S.RingFrom.Width) * e, S.RingFrom.Height + (target.Height - S.RingFrom.Height) * e);
        var pulse = 0.5f + 0.5f * MathF.Sin(Time.RealTime * 5f);
        var unit = MathF.Max(1f, MathF.Min(Screen.Width, Screen.Height) / 540f);
        var pad = (5f + 3f * pulse) * unit;
        var r = new Rect(S.RingShown.X - pad, S.RingShown.Y - pad, S.RingShown.Width + 2 * pad, S.RingShown.Height + 2 * pad);
        var radius = RadiusOf(f, target) + pad;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        painter.StrokeRect(r, new Color(0.08f, 0.06f, 0.22f, 0.85f * alpha), radius, 6f * unit);
        painter.StrokeRect(r, new Color(1f, 1f, 1f, (0.75f + 0.25f * pulse) * alpha), radius, 3f * unit);
    }

    /// <summary>No ring is shown now: the next one appears where it is instead of gliding from the last.</summary>
    public static void ForgetRing() => S.RingTarget = null;

    private static float RadiusOf(Selectable s, Rect rect)
    {
        if (s.TargetGraphic is Image img && img.CornerRadius > 0)
        {
            var ppu = s.RectTransform.PixelsPerUnit;
            return MathF.Min(img.CornerRadius * (ppu.X + ppu.Y) / 2, MathF.Min(rect.Width, rect.Height) / 2);
        }
        return 4f;
    }
}
