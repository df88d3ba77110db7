using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The card over a run played without the menus while it is paused: what it is and which key goes on.</summary>
public sealed class PauseNotice : Behaviour
{
    private GameObject? card;
    private Text? hint;

    /// <summary>True while the card shows.</summary>
    public bool Shown => card != null && card.ActiveSelf;

    public static PauseNotice Create(Transform owner)
    {
        var canvas = UiBuilder.CreateCanvas("PauseNotice", sortingOrder: 50, referenceResolution: new Vector2(1080, 1920));
        canvas.GameObject.Transform.SetParent(owner);
        var notice = canvas.GameObject.AddComponent<PauseNotice>();
        var card = UiBuilder.CreateImage(canvas.Transform, "Card", new Color(0.07f, 0.04f, 0.1f, 0.85f), 48);
        // Above the runner, so the paused run stays in sight.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 300), new Vector2(0, 380));
        card.RaycastTarget = false;
        var title = UiBuilder.CreateText(card.Transform, "Title", L("text.pause.title"), 96, Color.White, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700, 150), new Vector2(0, -30), new Vector2(0.5f, 1f));
        title.RaycastTarget = false;
        notice.hint = UiBuilder.CreateText(card.Transform, "Hint", "", 52, Color.FromHex("#FFE066"), TextAnchor.MiddleCenter, bold: true);
        notice.hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700, 100), new Vector2(0, 30), new Vector2(0.5f, 0f));
        notice.hint.RaycastTarget = false;
        notice.card = card.GameObject;
        card.GameObject.SetActive(false);
        return notice;
    }

    private static string L(string key) => Talvoro.Localization.LocalizationManager.Instance.Localize(key);

    public void Show(bool show)
    {
        if (card == null) return;
        // The key is named as the player has bound it, at the moment the card shows.
        if (show && hint != null) hint.Content = Controls.KeyLabel(Controls.KeyOf(GameAction.Pause)) + ": " + L("text.pause.resume");
        card.SetActive(show);
    }
}
