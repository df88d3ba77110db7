using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>
/// Describes a popup: its name, its view template, whether one view is kept and reused (recyclable), made ahead
/// (warm-up) or kept across scene loads (persistent).
/// </summary>
public sealed class PopupData : NamedAsset
{
    public const int BaseSortingOrder = 100;

    private GameObject? template;
    private PopupView? instance;

    public PopupData(string assetName) : base(assetName) { Name = assetName; }

    public string Name { get; set; }
    public GameObject? Template { get => template; set => template = value; }
    /// <summary>Builds the template on first use when <see cref="Template"/> is not set.</summary>
    public Func<GameObject>? TemplateBuilder { get; set; }
    public bool Recyclable { get; set; }
    public bool WarmUp { get; set; }
    public bool Persistent { get; set; }

    public bool HasTemplate => template is { IsAlive: true } || TemplateBuilder != null;

    /// <summary>The template object, built when it is given by a builder; null when there is none.</summary>
    public GameObject? ResolveTemplate() => ViewTemplate.Resolve(ref template, TemplateBuilder, "PopupData");

    /// <summary>The kept view of a recyclable popup, when it exists.</summary>
    public PopupView? KeptInstance => instance != null && instance.IsAlive ? instance : null;

    /// <summary>Makes (or recycles) the popup's view, configured but not shown; null without a template.</summary>
    public PopupView? Create(string? identifier, PopupPersistenceMode persistenceMode)
    {
        if (!HasTemplate) return null;
        PopupView? view;
        if (Recyclable && KeptInstance != null)
        {
            view = instance!;
            view.Recycle();
        }
        else
        {
            view = CreateInstance();
            if (view == null) return null;
        }
        view.GameObject.Name = string.IsNullOrEmpty(identifier) ? "[Popup] " + Name : "[Popup] " + Name + " #" + identifier;
        view.Identifier = identifier;
        view.Recyclable = Recyclable;
        view.HideBehaviour = Recyclable ? HideBehaviour.Deactivate : HideBehaviour.Destroy;
        view.SortingOrder = GetMaxSortingOrder() + 1;
        if (persistenceMode == PopupPersistenceMode.Persistent || Persistent) GameObject.DontDestroyOnLoad(view.GameObject);
        if (Recyclable) instance = view;
        return view;
    }

    /// <summary>Makes the popup ahead of time, inactive; a recyclable one becomes the kept view.</summary>
    public void Warm()
    {
        if (!HasTemplate) return;
        var view = Create(null, PopupPersistenceMode.Inherit);
        view?.GameObject.SetActive(false);
    }

    private PopupView? CreateInstance()
    {
        var t = ResolveTemplate();
        if (t == null) return null;
        var go = GameObject.Instantiate(t);
        var view = go.GetComponent<PopupView>() ?? go.AddComponent<PopupView>();
        view.Name = Name;
        return view;
    }

    private static int GetMaxSortingOrder()
    {
        var max = BaseSortingOrder;
        var any = false;
        foreach (var p in PopupView.AllPopups)
        {
            if (!any || p.SortingOrder > max) max = p.SortingOrder;
            any = true;
        }
        return any ? max : BaseSortingOrder;
    }
}
