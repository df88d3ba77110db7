namespace Talvoro.Navigation;

/// <summary>What hiding a view does to its object.</summary>
public enum HideBehaviour
{
    Destroy = 0,
    Deactivate = 1,
    Nothing = 2,
}
