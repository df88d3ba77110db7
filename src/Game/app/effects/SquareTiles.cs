using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Keeps the tiles of a repeating raw image square at any window shape: the texture repeats once per
/// <see cref="TileSize"/> canvas units both ways, so a landscape window shows more tiles rather than stretched ones.
/// </summary>
public sealed class SquareTiles : Behaviour
{
    public float TileSize = 120f;
    private RawImage? image;
    private RectTransform? rect;

    protected override void Awake()
    {
        image = GetComponent<RawImage>();
        rect = GetComponent<RectTransform>();
    }

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (image == null || rect == null || TileSize <= 0f) return;
        var size = rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var r = image.UvRect;
        image.UvRect = new Rect(r.X, r.Y, size.X / TileSize, size.Y / TileSize);
    }
}
