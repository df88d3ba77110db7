using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>Keeps the knobs of a switch square (as wide as the track is high) whatever size the switch is given.</summary>
public sealed class SwitchKnobs : Behaviour
{
    protected override void LateUpdate() => Fit();
    protected override void OnEnable() => Fit();

    private void Fit()
    {
        foreach (var track in Transform.Children)
        {
            var knob = track.Find("Knob");
            var rt = knob?.GameObject.GetComponent<RectTransform>();
            var trackRt = track.GameObject.GetComponent<RectTransform>();
            if (rt == null || trackRt == null) continue;
            var h = trackRt.Size.Y - 12;
            rt.SizeDelta = new Vector2(Math.Max(0, h), rt.SizeDelta.Y);
        }
    }
}
