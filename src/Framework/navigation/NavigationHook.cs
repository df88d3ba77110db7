namespace Talvoro.Navigation;

/// <summary>Consulted before a screen is shown; a subclass that answers false refuses the screen.</summary>
public class NavigationHook : NamedAsset
{
    public NavigationHook(string assetName = "NavigationHook") : base(assetName) { }

    public virtual bool Check(ScreenData destination, IDictionary<string, object?>? parameters) => true;
}
