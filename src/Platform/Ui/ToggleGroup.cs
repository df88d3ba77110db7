namespace Talvoro.Platform.Ui;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray()) if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);
    public void SetAllTogglesOff() { foreach (var t in toggles.ToArray()) t.IsOn = false; }
}
