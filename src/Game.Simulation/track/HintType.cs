namespace Quorrin;

/// <summary>Which touch button a hint cube points at.</summary>
public enum HintType
{
    Jump = 0,
    Left = 1,
    Right = 2,
}
