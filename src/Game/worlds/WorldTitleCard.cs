using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The card that opens a world: its number and name over a band of its track colours, shown while the countdown of
/// the world's first level runs, then faded out. It only fades (nothing moves), and never takes a click.
/// </summary>
public sealed class WorldTitleCard : Behaviour
{
    public const float ShowSeconds = 3.2f;
    public const float FadeSeconds = 0.5f;

    public Text? NumberText;
    public Text? NameText;
    public Image? BandA;
    public Image? BandB;
    private CanvasGroup? group;
    private float left;

    /// <summary>The world on the card while it shows; null when hidden.</summary>
    public World? Showing { get; private set; }

    /// <summary>Under the countdown (which shows at the same time) and above the runner.</summary>
    public static WorldTitleCard Build(Transform parent)
    {
        var root = UiKit.Node("WorldTitleCard", parent);
        root.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(860, 300), new Vector2(0, 120));
        var card = root.AddComponent<WorldTitleCard>();
        card.group = root.AddComponent<CanvasGroup>();
        card.group.BlocksRaycasts = false;
        card.group.Interactable = false;
        var panel = UiKit.Panel(root.Transform, "Card", new Color(1f, 1f, 1f, 0.92f), 48, shadow: true);
        panel.GameObject.Rt().Stretch();
        panel.RaycastTarget = false;
        card.BandA = UiKit.Panel(panel.Transform, "BandA", Color.White, 10);
        card.BandA.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(360, 20), new Vector2(-180, 34), new Vector2(0.5f, 0.5f));
        card.BandB = UiKit.Panel(panel.Transform, "BandB", Color.White, 10);
        card.BandB.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(360, 20), new Vector2(180, 34), new Vector2(0.5f, 0.5f));
        card.NumberText = UiKit.Label(panel.Transform, "Number", "", 54, UiKit.SoftInk, true);
        card.NumberText.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(780, 80), new Vector2(0, -62), new Vector2(0.5f, 0.5f));
        card.NameText = UiKit.Label(panel.Transform, "Name", "", 96, UiKit.Ink, true);
        card.NameText.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(780, 120), new Vector2(0, -10), new Vector2(0.5f, 0.5f));
        root.SetActive(false);
        return card;
    }

    /// <summary>Shows the card of <paramref name="world"/> from now on for <see cref="ShowSeconds"/>.</summary>
    public void Show(World world)
    {
        Showing = world;
        var l = Talvoro.Localization.LocalizationManager.Instance;
        if (NumberText != null) NumberText.Content = l.Localize("text.world.title", world.Number);
        if (NameText != null) NameText.Content = l.Localize(world.NameKey);
        if (BandA != null) BandA.Color = world.TrackA;
        if (BandB != null) BandB.Color = world.TrackB;
        left = ShowSeconds;
        if (group != null) group.Alpha = 1f;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        Showing = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Real time: the card is read at the same pace whatever the game speed.
        left -= Time.UnscaledDeltaTime;
        if (group != null) group.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        if (left <= 0f) Hide();
    }
}
