using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>Shows a screen, with text parameters, on its first frame (the first scene uses one for the loading screen).</summary>
public sealed class ScreenLoader : Behaviour
{
    public ScreenData? ScreenToLoad { get; set; }
    public Dictionary<string, string> Parameters { get; set; } = new();

    protected override void Start()
    {
        Dictionary<string, object?>? p = null;
        if (Parameters is { Count: > 0 })
        {
            p = new Dictionary<string, object?>();
            foreach (var kv in Parameters) p[kv.Key] = kv.Value;
        }
        var manager = NavigationManager.Instance;
        if (manager == null) { Log.Warning("ScreenLoader - Start() no navigation manager to show " + ScreenToLoad?.Name); return; }
        manager.ShowScreen(ScreenToLoad, p);
    }
}
