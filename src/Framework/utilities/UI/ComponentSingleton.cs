using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>
/// Base of components of which one is live: a persistent one keeps the first instance (later copies destroy their
/// object) and survives scene loads; otherwise the latest one created wins. Subclasses set <see cref="isPersistant"/>
/// in their constructor or in the template.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    private static readonly WorldLocal<T?> instanceOfWorld = new();
    public static T? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public bool isPersistant;

    protected override void Awake()
    {
        if (isPersistant)
        {
            if (Instance != null && Instance != this && Instance.IsAlive)
            {
                Destroy(GameObject);
                return;
            }
            Instance = (T)this;
            DontDestroyOnLoad(GameObject);
            return;
        }
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
