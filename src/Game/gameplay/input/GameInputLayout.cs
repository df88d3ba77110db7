namespace Quorrin;

/// <summary>The three touch-button layouts the game screen can show.</summary>
public enum GameInputLayout
{
    A = 0,
    B = 1,
    C = 2,
}
