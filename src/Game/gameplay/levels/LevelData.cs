namespace Quorrin;

/// <summary>One catalogue entry: the level's scene path; its name (the file name without extension) identifies it everywhere.</summary>
public sealed record LevelData
{
    public LevelData(string scene) { Scene = scene; }

    public string Scene { get; init; }

    private string? _name;

    public string Name => _name ??= Path.GetFileNameWithoutExtension(Scene.Replace('\\', '/').Split('/')[^1]);
}
