namespace Quorrin;

/// <summary>One catalogue entry: the level's scene path; its name (the file name without extension) identifies it everywhere.</summary>
public sealed record LevelData
{
    private readonly string scene = "";

    public LevelData(string scene) { Scene = scene; }

    // The name follows the path it is made from, also in a copy made with another path.
    public string Scene
    {
        get => scene;
        init { scene = value; Name = Path.GetFileNameWithoutExtension(value.Replace('\\', '/').Split('/')[^1]); }
    }

    public string Name { get; private init; } = "";

    // Equal by path alone: the name is derived from it.
    public bool Equals(LevelData? other) => other is not null && string.Equals(Scene, other.Scene, StringComparison.Ordinal);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Scene);
}
