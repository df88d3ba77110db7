using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// Routes the pointer (mouse, or each finger) to the topmost raycast target each frame: enter/exit, down, up,
/// click (down and up on the same handler without a drag in between), potential drag, begin/drag/end drag past a
/// threshold, and the mouse wheel as scroll. It also keeps the selected object (keyboard focus).
/// One lives on a hidden object that survives scene loads; canvases make it when the first one is enabled.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private GameObject? selected;

    private static readonly WorldLocal<EventSystem?> current = new();
    public static EventSystem? Current { get => current.Value; private set => current.Value = value; }

    /// <summary>Distance in pixels a pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public GameObject? SelectedObject => selected is { IsAlive: true } ? selected : null;

    /// <summary>Makes the hidden event system object when there is none.</summary>
    public static EventSystem EnsureExists()
    {
        if (Current is { IsAlive: true } && Engine.Current != null) return Current;
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        GameObject.DontDestroyOnLoad(go);
        return es;
    }

    // The enabled ones, oldest first: a scene may bring its own while the menus' one is switched off,
    // and the menus' one is current again when it comes back.
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<EventSystem>> enabledSystemsOfWorld = new(() => new());
    private static List<EventSystem> enabledSystems => enabledSystemsOfWorld.Value;

    protected override void Awake() => Current = this;

    protected override void OnEnable()
    {
        enabledSystems.Remove(this);
        enabledSystems.Add(this);
        Current = this;
    }

    protected override void OnDestroy()
    {
        enabledSystems.Remove(this);
        if (Current == this) Current = LastEnabled();
    }

    protected override void OnDisable()
    {
        // Nothing stays pressed or hovered while the event system is off.
        foreach (var p in pointers.Values) Release(p, Raycast(p.Position));
        pointers.Clear();
        enabledSystems.Remove(this);
        if (Current == this && LastEnabled() is { } other) Current = other;
    }

    private static EventSystem? LastEnabled()
    {
        enabledSystems.RemoveAll(e => !e.IsAlive);
        return enabledSystems.Count > 0 ? enabledSystems[^1] : null;
    }

    /// <summary>Makes an object the keyboard focus (null clears it); the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == SelectedObject) return;
        var old = SelectedObject;
        selected = go;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    /// <summary>Whether the pointer (the mouse, or a finger id) is over an element that takes pointer events.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    protected override void Update()
    {
        LayoutGroup.ApplyAll();
        if (Current == this)
        {
            try { FocusNavigator.Step(this); }
            catch (Exception e) { Log.Error("EventSystem - focus failed: " + e.Message, e); }
        }
        if (Input.TouchCount > 0)
        {
            foreach (var t in Input.Touches)
            {
                var down = t.Phase == TouchPhase.Began;
                var up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var data = Process(t.FingerId, t.Position, down, up, 0);
                if (up) { SendExit(data); pointers.Remove(t.FingerId); }
            }
            return;
        }
        Process(MousePointerId, Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.MouseScrollDelta);
    }

    private static GameObject? Raycast(Vector2 p) => UiSystem.Raycast(p)?.GameObject;

    private PointerEventData Process(int id, Vector2 position, bool down, bool up, float scroll)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id, Position = position };
            pointers[id] = data;
        }
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Used = false;
        var hit = Raycast(position);
        if (hit != data.PointerEnter) EnterExit(data, hit);

        if (down) Press(data, hit);
        if (data.pressed) MoveWhilePressed(data);
        if (up && data.pressed) Release(data, hit);
        if (scroll != 0 && hit != null) Scroll(data, hit);
        return data;
    }

    // Apart from Process, which runs every step: the lambda's captured pointer would be made on each call.
    private static void Scroll(PointerEventData data, GameObject hit) => ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(data));

    private void EnterExit(PointerEventData data, GameObject? hit)
    {
        var old = data.PointerEnter;
        // Exit the old chain up to the common parent, enter the new chain below it.
        var newChain = Chain(hit);
        var oldChain = Chain(old);
        foreach (var o in oldChain)
            if (!newChain.Contains(o)) ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
        data.PointerEnter = hit;
        foreach (var n in newChain)
            if (!oldChain.Contains(n)) ExecuteEvents.Execute<IPointerEnterHandler>(n, h => h.OnPointerEnter(data));
    }

    private static List<GameObject> Chain(GameObject? go)
    {
        var list = new List<GameObject>();
        for (var t = go?.Transform; t != null; t = t.Parent) if (t.GameObject.IsAlive) list.Add(t.GameObject);
        return list;
    }

    private void SendExit(PointerEventData data)
    {
        if (data.PointerEnter != null) EnterExit(data, null);
    }

    private void Press(PointerEventData data, GameObject? hit)
    {
        data.pressed = true;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.PressRaycast = hit;
        data.EligibleForClick = true;
        data.IsDragging = false;

        // Focus follows the press: pressing elsewhere takes it from an input field.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = Time.RealTimeAsDouble;
        data.ClickCount = press != null && press == data.lastPress && now - data.clickTime < 0.3 ? data.ClickCount + 1 : 1;
        data.lastPress = press;
        data.clickTime = now;
        data.PointerPress = press;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void MoveWhilePressed(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.IsDragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.IsDragging = true;
            // A drag taken by another object cancels the press of the one below (a button in a scroll list).
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.IsDragging && data.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, GameObject? hit)
    {
        if (data.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && data.PointerPress != null && data.PointerPress == clickTarget)
            ExecuteEvents.Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
        if (data.IsDragging && data.PointerDrag != null)
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.pressed = false;
        data.IsDragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
    }
}
