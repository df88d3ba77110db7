using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>
/// Describes a screen: its name, its view template, whether its view is reused (recyclable) or made ahead (warm-up),
/// and the hooks that may refuse it. Holds the current view instance while the app runs.
/// </summary>
public sealed class ScreenData : NamedAsset
{
    private GameObject? template;
    private ScreenView? instance;
    private bool alreadyShown;
    // True from the instance's show until it is hidden, so a view the manager already hid is not exited again.
    private bool instanceShown;

    public ScreenData(string assetName) : base(assetName) { Name = assetName; }

    /// <summary>Name for lookups, logs, the view's name and analytics.</summary>
    public string Name { get; set; }
    /// <summary>The view template (made with <see cref="GameObject.CreateTemplate"/>); a screen without one is never shown.</summary>
    public GameObject? Template { get => template; set => template = value; }
    /// <summary>Builds the template on first use when <see cref="Template"/> is not set.</summary>
    public Func<GameObject>? TemplateBuilder { get; set; }
    public bool Recyclable { get; set; }
    public bool WarmUp { get; set; }
    public NavigationHook[] Hooks { get; set; } = Array.Empty<NavigationHook>();

    public bool HasTemplate => template is { IsAlive: true } || TemplateBuilder != null;
    public bool AlreadyShown => alreadyShown;

    private bool InstanceExists => instance != null && instance.IsAlive;

    public ScreenView? GetInstance() => InstanceExists ? instance : null;

    public bool CanShow(IDictionary<string, object?>? parameters)
    {
        if (!HasTemplate) return false;
        foreach (var hook in Hooks)
        {
            if (hook == null) continue;
            bool ok;
            try { ok = hook.Check(this, parameters); }
            catch (Exception e) { Log.Error("ScreenData - CanShow() hook " + hook.AssetName + " failed: " + e.Message, e); ok = false; }
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Creates the view ahead of time, inactive, unless the screen was already shown.</summary>
    public void Warm()
    {
        if (!HasTemplate || alreadyShown) return;
        CreateInstance();
        instance?.GameObject.SetActive(false);
    }

    public void Show(IDictionary<string, object?>? parameters)
    {
        if (!HasTemplate) return;
        if (InstanceExists && alreadyShown)
        {
            if (Recyclable) instance!.Recycle();
            else if (instanceShown && !instance!.IsBeingDestroy) HideInstance();
        }
        alreadyShown = true;
        if (InstanceExists && !instance!.IsBeingDestroy)
        {
            instance.SetScreenParameters(parameters);
            ShowInstance();
            return;
        }
        CreateInstance();
        if (instance == null) return;
        instance.SetScreenParameters(parameters);
        ShowInstance();
    }

    public void Hide()
    {
        if (InstanceExists) HideInstance();
    }

    private void ShowInstance()
    {
        instanceShown = true;
        instance!.Show();
    }

    private void HideInstance()
    {
        instanceShown = false;
        instance!.Hide();
    }

    private void CreateInstance()
    {
        var t = ViewTemplate.Resolve(ref template, TemplateBuilder, "ScreenData");
        if (t == null) { instance = null; return; }
        var go = GameObject.Instantiate(t);
        var view = go.GetComponent<ScreenView>() ?? go.AddComponent<ScreenView>();
        go.Name = "[Screen] " + Name;
        view.Name = Name;
        view.Recyclable = Recyclable;
        instance = view;
        instanceShown = false;
    }
}
