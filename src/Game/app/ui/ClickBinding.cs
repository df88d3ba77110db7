using System.Reflection;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Connects the button (or toggle) on its object to a parameterless method of a view, by name, as the scene
/// data does; copies of a template re-point the target at the copied view.
/// </summary>
public sealed class ClickBinding : Behaviour
{
    public Component? Target;
    public string Method = "";
    private Button? button;
    private Toggle? toggle;
    private Action? call;

    public static ClickBinding Bind(GameObject buttonObject, Component target, string method)
    {
        var b = buttonObject.AddComponent<ClickBinding>();
        b.Target = target;
        b.Method = method;
        return b;
    }

    protected override void Awake()
    {
        if (Target == null || Method.Length == 0) return;
        var m = Target.GetType().GetMethod(Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { Log.Error("ClickBinding - Awake() " + Target.GetType().Name + " has no method " + Method); return; }
        var target = Target;
        call = () => m.Invoke(target, null);
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        if (button != null) button.OnClick += Invoke;
        if (toggle != null) toggle.OnValueChanged += OnToggle;
    }

    private void OnToggle(bool _) => Invoke();

    private void Invoke()
    {
        try { call?.Invoke(); }
        catch (TargetInvocationException e) { Log.Error("ClickBinding - " + Method + "() failed: " + e.InnerException?.Message, e.InnerException ?? e); }
    }

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick -= Invoke;
        if (toggle != null) toggle.OnValueChanged -= OnToggle;
    }
}
