namespace Quorrin;

/// <summary>Whatever shows the player which touch button to press (the run's touch panel); a hint cube finds it.</summary>
public interface ITouchHints
{
    void PlayJumpHint();
    void PlayLeftHint();
    void PlayRightHint();
}
