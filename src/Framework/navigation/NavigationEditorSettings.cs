using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>Where editor tooling puts new descriptors and view templates; never read while the app runs.</summary>
public sealed record NavigationEditorSettings
{
    public string ScreenDataFolder { get; init; } = "";
    public string ScreenViewFolder { get; init; } = "";
    public GameObject? ScreenViewTemplate { get; init; }
    public string PopupDataFolder { get; init; } = "";
    public string PopupViewFolder { get; init; } = "";
    public GameObject? PopupViewTemplate { get; init; }
}
