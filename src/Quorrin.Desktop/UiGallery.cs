using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Desktop.Ui;
using Talvoro.Platform.Ui;

namespace Quorrin.Desktop;

/// <summary>
/// <c>--ui-gallery</c>: every widget of the UI toolkit on one screen, with a bottom sheet and a dialog stacked
/// above it through the navigation manager, so the look can be checked in one screenshot.
/// </summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";

    public static void Start(StartContext context)
    {
        context.Host.AddLayer(new RaylibUiLayer());
        SceneManager.Register(SceneName, Build);
        SceneManager.LoadSceneAsync(SceneName);
    }

    private static void Build(Scene scene)
    {
        var screen = new ScreenData("GalleryScreen")
        {
            Name = "Gallery",
            Recyclable = true,
            TemplateBuilder = () =>
            {
                var canvas = UiBuilder.CreateCanvas("GalleryScreen", template: true);
                canvas.GameObject.AddComponent<BackButtonHandler>();
                canvas.GameObject.AddComponent<GalleryScreen>();
                return canvas.GameObject;
            },
        };
        var go = new GameObject("NavigationManager");
        go.SetActive(false);
        var nav = go.AddComponent<NavigationManager>();
        nav.HomeScreen = screen;
        nav.Screens.Add(screen);
        nav.Popups.Add(GalleryPopups.RewardData());
        nav.Popups.Add(GalleryPopups.ConfirmData());
        nav.DebugLogsEnabled = true;
        go.SetActive(true);
        go.AddComponent<GalleryStart>();
    }
}

/// <summary>Shows the gallery screen and opens the popup stack on the first frame.</summary>
internal sealed class GalleryStart : Behaviour
{
    protected override void Start()
    {
        NavigationManager.Instance?.ShowScreen("Gallery");
        GalleryPopups.OpenStack();
    }
}
