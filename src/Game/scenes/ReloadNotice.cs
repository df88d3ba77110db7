using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The band at the top of the window in the direct-play modes that says which edited files are malformed (the
/// parser's message: file, line, column) while their last good version is played. Hidden when there is none.
/// </summary>
public sealed class ReloadNotice : Behaviour
{
    public const string Heading = "Not reloaded, the last good version is played:";
    private static readonly Color BandColor = new(0.07f, 0.04f, 0.1f, 0.9f);
    private static readonly Color MessageColor = Color.FromHex("#FF6B6B");
    private const float Padding = 18f;

    private Image? band;
    private Text? text;

    /// <summary>What the band says; empty while it is hidden.</summary>
    public string Message => band != null && band.GameObject.ActiveSelf ? text?.Content ?? "" : "";

    public static ReloadNotice Create(Transform owner)
    {
        var canvas = UiBuilder.CreateCanvas("ReloadNotice", sortingOrder: 60, referenceResolution: new Vector2(1080, 1920));
        canvas.GameObject.Transform.SetParent(owner);
        var notice = canvas.GameObject.AddComponent<ReloadNotice>();
        notice.band = UiBuilder.CreateImage(canvas.Transform, "Band", BandColor);
        notice.band.RectTransform.AnchorMin = new Vector2(0, 1);
        notice.band.RectTransform.AnchorMax = new Vector2(1, 1);
        notice.band.RectTransform.Pivot = new Vector2(0.5f, 1);
        notice.band.RectTransform.AnchoredPosition = Vector2.Zero;
        notice.band.RaycastTarget = false;
        notice.text = UiBuilder.CreateText(notice.band.Transform, "Message", "", 40, MessageColor, TextAnchor.UpperLeft, bold: true);
        notice.text.RectTransform.Stretch(Padding * 1.5f, Padding, Padding * 1.5f, Padding);
        notice.text.RichText = false;
        notice.text.RaycastTarget = false;
        notice.band.GameObject.SetActive(false);
        return notice;
    }

    /// <summary>Shows the messages (one a line, under a heading), or hides the band when there are none.</summary>
    public void Show(IReadOnlyList<string> messages)
    {
        if (band == null || text == null) return;
        if (messages.Count == 0)
        {
            band.GameObject.SetActive(false);
            text.Content = "";
            return;
        }
        text.Content = Heading + "\n" + string.Join("\n", messages);
        band.GameObject.SetActive(true);
        var canvas = GetComponent<Canvas>();
        var width = (canvas?.Size.X ?? 1080f) - Padding * 3f;
        var height = text.GetPreferredHeight(width) + Padding * 2f;
        band.RectTransform.SizeDelta = new Vector2(0, Math.Max(80f, height));
        Log.Warning("DirectPlay - {0} {1}", Heading, string.Join(" | ", messages));
    }
}
