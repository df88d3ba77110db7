using Talvoro.Platform;

namespace Quorrin;

/// <summary>A tile of the looks screen: a click wears the look of its index, when it is unlocked.</summary>
public sealed class LookTile : Behaviour
{
    public int Index;

    public void OnClick() => GetComponentInParent<LooksScreenView>()?.OnPick(Index);
}
