using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Scrolls the main texture of its mesh with the game clock.</summary>
public sealed class ScrollTexture : Behaviour
{
    public Vector2 Speed;
    private Material? material;

    protected override void Awake() => material = GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (material != null) material.MainTextureOffset = Speed * Time.GameTime;
    }
}
