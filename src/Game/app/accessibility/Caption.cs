using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// A caption for a sound that carries meaning (a gem, a hazard ahead, the countdown, the revive offer), shown under
/// the run's top bar for a moment when the player has captions on; a newer one replaces the one shown. It never
/// takes a click.
/// </summary>
public sealed class Caption : Behaviour
{
    public const int SortingOrder = 890;
    public const float Seconds = 1.6f;

    private static readonly WorldLocal<Caption?> currentOfWorld = new();

    public Text? Line;
    private float timeLeft;

    public static Caption? Current => currentOfWorld.Value is { IsAlive: true } c ? c : null;

    public string Shown => Line?.Content ?? "";

    /// <summary>The caption key of a game sound, or null for a sound that only decorates.</summary>
    public static string? KeyOfSound(string sound) => sound switch
    {
        "pointsTaken" => "text.caption.gem",
        "warn" => "text.caption.hazard",
        "countdown" => "text.caption.countdown",
        "go" => "text.caption.go",
        _ => null,
    };

    /// <summary>Shows the text of <paramref name="key"/> if the player has captions on.</summary>
    public static void Show(string key)
    {
        if (!AccessibilityOptions.Captions) return;
        var text = Talvoro.Localization.LocalizationManager.Instance.Localize(key);
        var caption = Current ?? Make();
        if (caption.Line != null) caption.Line.Content = text;
        caption.timeLeft = Seconds;
    }

    private static Caption Make()
    {
        var root = new GameObject("[Caption]");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = UiKit.Reference;
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortingOrder = SortingOrder;
        root.Rt();
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        GameObject.DontDestroyOnLoad(root);
        var pill = UiKit.Panel(root.Transform, "Pill", new Color(0.05f, 0.04f, 0.16f, 0.88f), 40f);
        pill.RaycastTarget = false;
        pill.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(760, 100), new Vector2(0, -330), new Vector2(0.5f, 1f));
        var line = UiKit.Label(pill.Transform, "Line", "", 46, Color.White);
        line.GameObject.Rt().Stretch(30, 6, 30, 6);
        var caption = root.AddComponent<Caption>();
        caption.Line = line;
        currentOfWorld.Value = caption;
        return caption;
    }

    protected override void Update()
    {
        // The real clock: a caption also goes while the game is paused or slowed.
        timeLeft -= Time.UnscaledDeltaTime;
        if (timeLeft <= 0f) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (currentOfWorld.Value == this) currentOfWorld.Value = null;
    }
}
