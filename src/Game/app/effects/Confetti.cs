using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Paper pieces shot up from the two bottom corners of its rect that flutter down over whatever is drawn before it, on the
/// real-time clock (the run may be slowed or stopped under it). <see cref="Burst"/> starts a new shower.
/// </summary>
public sealed class Confetti : Behaviour
{
    public int Count = 60;
    public float Seconds = 3.2f;
    public Color[] Colors = [UiKit.Gold, UiKit.Pink, UiKit.Teal, UiKit.Green, UiKit.Purple, UiKit.Orange];

    internal sealed class Piece { public RectTransform Rt = null!; public Image Image = null!; public Vector2 Velocity; public float Spin, Sway, Phase; }

    private readonly List<Piece> pieces = new();
    private float elapsed;
    private Random random = new(17);

    public bool IsPlaying => GameObject.ActiveSelf && elapsed < Seconds;
    public int PieceCount => pieces.Count;

    public void Burst(int seed = 17)
    {
        if (ReducedMotion.On) return;
        random = new Random(seed);
        GameObject.SetActive(true);
        // Thrown from the reference width's corners: the middle of a wider canvas, where the end panel is.
        var size = UiKit.Reference;
        while (pieces.Count < Count)
        {
            var go = UiKit.Node("Piece" + pieces.Count, Transform);
            var image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            image.CornerRadius = 3;
            var prt = go.Rt();
            prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0f);
            pieces.Add(new Piece { Rt = prt, Image = image });
        }
        foreach (var p in pieces)
        {
            p.Image.Color = Colors[random.Next(Colors.Length)];
            p.Rt.SizeDelta = new Vector2(16 + random.Next(14), 24 + random.Next(18));
            // Shot up and inwards from the two bottom corners, like two party poppers; gravity and air take them.
            var side = random.Next(2) == 0 ? -1f : 1f;
            p.Rt.AnchoredPosition = new Vector2(side * (size.X * 0.45f + random.NextSingle() * 40f), -20f);
            p.Velocity = new Vector2(-side * (250f + random.NextSingle() * 650f), 1900f + random.NextSingle() * 900f);
            p.Spin = (random.NextSingle() - 0.5f) * 900f;
            p.Sway = 40f + random.NextSingle() * 80f;
            p.Phase = random.NextSingle() * 6.28f;
            p.Image.Rotation = random.NextSingle() * 360f;
            p.Image.GameObject.SetActive(true);
        }
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (elapsed >= Seconds) return;
        var dt = Math.Min(Time.UnscaledDeltaTime, 0.05f);
        elapsed += dt;
        var fade = Math.Clamp((Seconds - elapsed) / 0.6f, 0f, 1f);
        foreach (var p in pieces)
        {
            // Air drag caps the fall, so the pieces flutter rather than drop.
            p.Velocity.Y = Math.Max(p.Velocity.Y - 2200f * dt, -420f);
            p.Velocity.X *= 1f - Math.Min(1f, 1.6f * dt);
            var sway = MathF.Sin(elapsed * 5f + p.Phase) * p.Sway;
            p.Rt.AnchoredPosition += new Vector2((p.Velocity.X + sway) * dt, p.Velocity.Y * dt);
            p.Image.Rotation += p.Spin * dt;
            var c = p.Image.Color;
            p.Image.Color = new Color(c.R, c.G, c.B, fade);
        }
        if (elapsed >= Seconds) GameObject.SetActive(false);
    }
}
