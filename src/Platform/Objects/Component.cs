using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Talvoro.Platform;

/// <summary>A part of a <see cref="GameObject"/>. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
// Components are copied field by field, bound to methods by name and added by type: every component type keeps
// those members in a trimmed, ahead-of-time compiled build.
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private GameObject? gameObject;
    internal bool awakeCalled;
    internal bool destroyed;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>False once destroyed (after the end of the frame in which it was destroyed).</summary>
    public bool IsAlive => !destroyed && gameObject is { IsAlive: true };

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Engine-style helpers so that component code reads as it would in the engine.
    protected static void Destroy(GameObject obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component c, float delay = 0f) => GameObject.Destroy(c, delay);
    protected static GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    protected static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);
    protected static T Instantiate<T>(T template, Transform? parent = null) where T : Component => GameObject.Instantiate(template, parent);
    protected static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    protected static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);
    protected static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);

    /// <summary>Called on the copy right after <see cref="GameObject.Instantiate(GameObject, Transform?)"/> copied its fields:
    /// engine components reset the state that must not be shared with the original.</summary>
    internal virtual void ResetAfterCopy() { }

    /// <summary>The engine calls these for every component; behaviours turn them into their lifecycle steps.</summary>
    internal virtual void EngineAwake() { awakeCalled = true; }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { destroyed = true; }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public override string ToString() => gameObject == null ? GetType().Name : gameObject.Name + " (" + GetType().Name + ")";
}
