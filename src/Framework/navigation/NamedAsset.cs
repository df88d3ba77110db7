namespace Talvoro.Navigation;

/// <summary>A data asset known by its own asset name (descriptors, hooks, popup results).</summary>
public abstract class NamedAsset
{
    protected NamedAsset(string assetName) { AssetName = assetName ?? ""; }

    /// <summary>The asset's own name, which may differ from a descriptor's Name field.</summary>
    public string AssetName { get; set; }

    public override string ToString() => AssetName;
}
