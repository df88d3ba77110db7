using Talvoro.Platform;
using Talvoro.Utilities.Misc;

namespace Quorrin;

/// <summary>Steers the runner with the directions of the main swipe detector.</summary>
public class PlayerSwipe : Behaviour
{
    private SwipeController? subscribed;

    protected override void Start()
    {
        subscribed = SwipeController.Instance;
        subscribed?.OnSwipeDetected.AddListener(OnSwipeDetected);
    }

    protected override void OnDestroy()
    {
        subscribed?.OnSwipeDetected.RemoveListener(OnSwipeDetected);
        subscribed = null;
    }

    public void OnSwipeDetected(SwipeDirection direction)
    {
        var player = GameManager.Instance?.Player;
        if (player == null) return;
        switch (direction)
        {
            case SwipeDirection.Up:
                player.Jump(false, 1f);
                break;
            case SwipeDirection.UpLeft:
                player.Jump(false, 1f);
                player.Slide(-1f);
                break;
            case SwipeDirection.UpRight:
                player.Jump(false, 1f);
                player.Slide(1f);
                break;
            case SwipeDirection.Left:
            case SwipeDirection.DownLeft:
                player.Slide(-1f);
                break;
            case SwipeDirection.Right:
            case SwipeDirection.DownRight:
                player.Slide(1f);
                break;
        }
    }
}
