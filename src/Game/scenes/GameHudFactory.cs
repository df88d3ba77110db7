using Talvoro.Platform;

namespace Quorrin;

/// <summary>The on-screen parts of a run: the countdown bar and the touch panel.</summary>
public static class GameHudFactory
{
    public static void Create(PlayerMovement runner)
    {
        var timer = new GameObject("ActivationTimer");
        timer.AddComponent<ActivationTimer>();
    }
}
