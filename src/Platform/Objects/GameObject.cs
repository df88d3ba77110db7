using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Objects made with <see cref="CreateTemplate"/> belong to no scene: they get no lifecycle and are not
/// found, and serve as templates for <see cref="Instantiate(GameObject, Transform?)"/>.
/// </summary>
public sealed class GameObject
{
    private bool activeSelf = true;
    /// <summary>
    /// Stored rather than computed on each read, because RefreshActiveInHierarchy compares it with
    /// the new result to detect a change. Whatever alters activeSelf, the parent or the scene has
    /// to keep it in step.
    /// </summary>
    internal bool activeInHierarchy;
    internal Scene? scene;
    /// <summary>
    /// Lifecycle sets this only after the children and components have been torn down, so IsAlive
    /// is still true while their OnDestroy steps run.
    /// </summary>
    internal bool destroyed;
    /// <summary>
    /// Set when the object enters the end-of-frame queue, so a second Destroy in the same frame
    /// does not queue it again. A delayed destroy sets it only once it falls due.
    /// </summary>
    internal bool destroyQueued;
    internal readonly List<Component> components = new(2);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene => scene;
    /// <summary>
    /// Derived from the scene alone, so an object constructed under a template is a template as
    /// well.
    /// </summary>
    public bool IsTemplate => scene == null;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsAlive => !destroyed;

    /// <summary>A new object in the scene being built, else in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, parent == null ? Engine.Require().Scenes.SceneForNewObjects() : parent.GameObject.scene) { }

    private GameObject(string name, Transform? parent, Scene? owner)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // Added directly instead of through AttachComponent, which puts the transform first in the
        // list and wakes nothing while the object is half built.
        components.Add(Transform);
        scene = owner;
        Transform.InitParent(parent);
        if (parent == null) owner?.AddRoot(this);
        activeInHierarchy = owner != null && (parent == null || parent.GameObject.activeInHierarchy);
    }

    /// <summary>A template root: not in any scene, never awake, only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, (Scene?)null);

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new()
    {
        // The component's constructor runs before it is attached, so reading GameObject there
        // throws; set-up that needs the object belongs in Awake.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException("not an addable component type: " + type);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("object " + Name + " is destroyed");
        c.Attach(this);
        components.Add(c);
        // A rect or a canvas added in the middle of a tree changes the places below it.
        Ui.UiLayout.Invalidate();
        // Outside a batch, Awake and OnEnable run before AddComponent returns, so values the
        // caller assigns afterwards are not yet visible to them. On an inactive object the wake
        // waits for activation.
        if (activeInHierarchy) Engine.Require().Lifecycle.Wake(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. Components stay listed while their object is being torn down, so
        // the destroyed check keeps an OnDestroy step from being handed a sibling that has already
        // gone.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The components into <paramref name="results"/> (emptied first), for what asks every step.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree. Templates are exempt: their
        // activeInHierarchy is false, so without the exemption nothing could be found in them.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The components into <paramref name="results"/> (emptied first), for what runs every step.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends to the caller's list in depth-first order, parent before children, so one list can
    /// gather results from many roots.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and, unlike the searches downwards, ignores whether objects
        // are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------- activation ----------

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        // Under an inactive parent only activeSelf changes here; the lifecycle steps follow when
        // the parent is activated.
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var should = scene != null && activeSelf && (parent == null || parent.GameObject.activeInHierarchy);
        if (should == activeInHierarchy) return;
        var engine = Engine.Current;
        if (should)
        {
            activeInHierarchy = true;
            engine?.Lifecycle.OnActivated(this);
            RefreshChildren();
        }
        else
        {
            activeInHierarchy = false;
            engine?.Lifecycle.OnDeactivated(this);
            RefreshChildren();
        }
    }

    private void RefreshChildren()
    {
        if (Transform.children.Count == 0) return;
        using var children = new ListSnapshot<Transform>(Transform.children);
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already. The root list is updated before the
    /// scene field changes, so the removal reaches the old scene.
    /// </summary>
    internal void AfterReparent()
    {
        var newScene = Transform.Parent?.GameObject.scene ?? scene;
        if (Transform.Parent == null) scene?.AddRoot(this);
        else scene?.RemoveRoot(this);
        if (newScene != scene) SetSceneRecursive(newScene);
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Changes only the scene field through the subtree; root lists and active flags are left to
    /// the callers.
    /// </summary>
    private void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in Transform.children) c.GameObject.SetSceneRecursive(s);
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("only root objects can move to another scene");
        scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
    }

    // ---------- static helpers: destroy, copy, find ----------

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        // A template has no lifecycle to end, so it is marked at once and the delay is ignored.
        if (obj.IsTemplate) { obj.destroyed = true; return; }
        Engine.Require().Lifecycle.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("destroy the object, not its transform");
        Engine.Require().Lifecycle.QueueDestroy(c, delay);
    }

    /// <summary>
    /// Switches the object off where <see cref="Destroy(GameObject?, float)"/> would destroy it (at the end of this frame,
    /// or after <paramref name="delay"/> game seconds) and keeps it, for objects that are laid again.
    /// </summary>
    public static void Deactivate(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.IsTemplate) { obj.SetActive(false); return; }
        Engine.Require().Lifecycle.QueueDeactivate(obj, delay);
    }

    /// <summary>Destroys now; for tools and tests. Game code uses <see cref="Destroy(GameObject?, float)"/>.</summary>
    public static void DestroyImmediate(GameObject obj) => Engine.Require().Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object alive when the scene it was made in is unloaded.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Scenes own whole trees through their roots, so passing a child moves its entire tree to
        // the persistent scene.
        var root = obj.Transform.Root.GameObject;
        if (root.IsTemplate) return;
        root.MoveToScene(Engine.Require().Scenes.Persistent);
    }

    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        ObjectCopier.Copy(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Copy(template, parent, position, rotation);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        // The component's whole object is copied; the map then leads from the template's component
        // to its counterpart on the copy.
        var copy = ObjectCopier.Copy(template.GameObject, parent, null, null, out var map);
        return (T)map[template];
    }

    // Searches walk the scenes and lists by index: they run every few steps, so they make no enumerators.
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var scenes = Engine.Require().Scenes;
        for (var s = 0; s < scenes.SceneCount; s++)
        {
            var roots = scenes.SceneAt(s).roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var c = roots[i].GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) instead of making an array: for callers that ask every few steps.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var scenes = Engine.Require().Scenes;
        for (var s = 0; s < scenes.SceneCount; s++)
        {
            var roots = scenes.SceneAt(s).roots;
            for (var i = 0; i < roots.Count; i++) roots[i].CollectInChildren(into, includeInactive);
        }
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    public static GameObject? FindWithTag(string tag) => FindActive(tag, byTag: true);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>The active objects with <paramref name="tag"/> into <paramref name="into"/> (cleared first), for what asks every step.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        var scenes = Engine.Require().Scenes;
        for (var s = 0; s < scenes.SceneCount; s++)
        {
            var roots = scenes.SceneAt(s).roots;
            for (var i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, into);
        }
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.Tag == tag) into.Add(go);
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++) CollectTagged(children[i].GameObject, tag, into);
    }

    /// <summary>An active object by name, searched in every loaded scene.</summary>
    public static GameObject? Find(string name) => FindActive(name, byTag: false);

    private static GameObject? FindActive(string key, bool byTag)
    {
        var scenes = Engine.Require().Scenes;
        for (var s = 0; s < scenes.SceneCount; s++)
        {
            var roots = scenes.SceneAt(s).roots;
            for (var i = 0; i < roots.Count; i++)
                if (FindActiveIn(roots[i], key, byTag) is { } found) return found;
        }
        return null;
    }

    private static GameObject? FindActiveIn(GameObject go, string key, bool byTag)
    {
        if (!go.activeInHierarchy) return null;
        if ((byTag ? go.Tag : go.Name) == key) return go;
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
            if (FindActiveIn(children[i].GameObject, key, byTag) is { } found) return found;
        return null;
    }

    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        var scenes = Engine.Require().Scenes;
        for (var si = 0; si < scenes.SceneCount; si++)
        {
            var roots = scenes.SceneAt(si).roots;
            for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!includeInactive && !go.activeInHierarchy) continue;
                yield return go;
                var ch = go.Transform.children;
                for (var i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
            }
        }
    }

    public override string ToString() => Name;
}
