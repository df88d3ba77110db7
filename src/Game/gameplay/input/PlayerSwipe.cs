/*
 * Translates swipes into runner commands. Start subscribes to the swipe detector, each detected
 * direction is queued on the current player, and OnDestroy unsubscribes.
 */
using Talvoro.Platform;
using Talvoro.Utilities.Misc;

namespace Quorrin;

/// <summary>Steers the runner with the directions of the main swipe detector.</summary>
public class PlayerSwipe : Behaviour
{
    /// <summary>
    /// Remembered so that OnDestroy removes the listener from the same detector it was added to,
    /// whatever Instance holds by then.
    /// </summary>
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
        // Upward diagonals queue a jump and a side step as one combined command; downward
        // diagonals count as plain side steps. A direction without a case queues nothing.
        switch (direction)
        {
            case SwipeDirection.Up:
                player.Queue(RunCommand.Jump);
                break;
            case SwipeDirection.UpLeft:
                player.Queue(RunCommand.Jump | RunCommand.Left);
                break;
            case SwipeDirection.UpRight:
                player.Queue(RunCommand.Jump | RunCommand.Right);
                break;
            case SwipeDirection.Left:
            case SwipeDirection.DownLeft:
                player.Queue(RunCommand.Left);
                break;
            case SwipeDirection.Right:
            case SwipeDirection.DownRight:
                player.Queue(RunCommand.Right);
                break;
        }
    }
}
