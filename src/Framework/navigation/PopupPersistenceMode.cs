namespace Talvoro.Navigation;

/// <summary>Whether a created popup survives scene loads: as its descriptor says, always, or as its descriptor says.</summary>
public enum PopupPersistenceMode
{
    Inherit = 0,
    Persistent = 1,
    /// <summary>Does not override a descriptor marked persistent; acts like <see cref="Inherit"/>.</summary>
    NonPersistent = 2,
}
