namespace Talvoro.Navigation;

/// <summary>The outcome of a popup, known by its asset name (for example "Yes"); analytics reports that name.</summary>
public sealed class PopupResult : NamedAsset
{
    public PopupResult(string assetName) : base(assetName) { }
}
