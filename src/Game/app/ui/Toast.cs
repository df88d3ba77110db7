using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A short message in a dark pill near the bottom of the screen; it stays a few real seconds, fades out and
/// goes. A newer toast replaces the one shown. It never takes a click.</summary>
public sealed class Toast : Behaviour
{
    public const int SortingOrder = 900;
    private const float FadeSeconds = 0.4f;

    private static readonly WorldLocal<Toast?> currentOfWorld = new();
    private static Toast? current { get => currentOfWorld.Value; set => currentOfWorld.Value = value; }

    public float Duration = 3f;
    public Text? MessageText;
    public CanvasGroup? FadeGroup;
    private float timeLeft;

    public static Toast? Current => current is { IsAlive: true } ? current : null;

    public string Message => MessageText?.Content ?? "";

    public static Toast Show(string message)
    {
        if (Current != null) Destroy(current!.GameObject);
        var root = new GameObject("[Toast]");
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

        var pill = UiKit.Panel(root.Transform, "Pill", new Color(0.10f, 0.08f, 0.28f, 0.92f), 60f);
        pill.RaycastTarget = false;
        pill.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(900, 140), new Vector2(0, 380), new Vector2(0.5f, 0f));
        var text = UiKit.Label(pill.Transform, "Message", message, 40, Color.White);
        text.GameObject.Rt().Stretch(44, 10, 44, 10);

        var toast = root.AddComponent<Toast>();
        toast.MessageText = text;
        toast.FadeGroup = group;
        toast.timeLeft = toast.Duration;
        current = toast;
        Log.Info("Toast - Show() {0}", message);
        return toast;
    }

    protected override void Update()
    {
        // The real clock: a toast also goes away while the game is paused.
        timeLeft -= Time.UnscaledDeltaTime;
        if (FadeGroup != null) FadeGroup.Alpha = Math.Clamp(timeLeft / FadeSeconds, 0f, 1f);
        if (timeLeft <= 0f) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
