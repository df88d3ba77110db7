using System.Globalization;
using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>The view of a screen: announces itself when entered, goes back through the manager, keeps its parameters.</summary>
public class ScreenView : UIView
{
    /// <summary>Raised each time a screen view is entered (reloads included).</summary>
    public static event Action<ScreenView>? OnScreenShown;

    public bool Recyclable { get; set; } = true;

    /// <summary>The parameters of the last show, or null.</summary>
    protected IDictionary<string, object?>? parameters;

    public override void OnEnter()
    {
        base.OnEnter();
        try { OnScreenShown?.Invoke(this); }
        catch (Exception e) { Log.Error("ScreenView - OnScreenShown() failed: " + e.Message, e); }
    }

    public override void GoBack() => NavigationManager.Instance?.GoBack();

    /// <summary>A recyclable screen is only deactivated, whatever its hide behaviour says, so that it can be reused.</summary>
    public override void Hide()
    {
        if (!Recyclable) { base.Hide(); return; }
        OnExit();
        GameObject.SetActive(false);
    }

    public void SetScreenParameters(IDictionary<string, object?>? screenParameters) => parameters = screenParameters;

    public IDictionary<string, object?>? ScreenParameters => parameters;

    /// <summary>The parameter as <typeparamref name="T"/>; the default when there are no parameters or no such key.</summary>
    public T GetScreenParameter<T>(string key, T defaultValue)
    {
        if (parameters == null || !parameters.TryGetValue(key, out var value)) return defaultValue;
        if (value == null) return default!;
        if (value is T t) return t;
        // A value of another kind (a number given as text by a screen loader) is converted when it can be.
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        Log.Warning("ScreenView - GetScreenParameter() {0} is a {1}, not a {2}; using the default", key, value.GetType().Name, typeof(T).Name);
        return defaultValue;
    }
}
