using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The runner: moves forward on its own, changes lane, jumps with a flip, falls, rolls while it changes lane,
/// and dies when it falls, explodes or stops making progress.
/// </summary>
public class PlayerMovement : Behaviour
{
    // Tunables; the scene data may set other values.
    public float MoveSpeed = 5f;
    public float MoveSpeedModifier = 1f;
    public float SlideSpeed = 5f;
    public float JumpForce = 1f;
    public float GravityForce = -9.81f;
    public float MaxStuckTime = 0.3f;
    public float CoyoteTime = 0.1f;
    public float MinVelocityY = -15f;

    // Scene links.
    public Transform? rootTransform;
    public Transform? bodyTransform;
    public Transform? meshTransform;
    public GameObject? alivePlayer;
    public GameObject? deadPlayer;
    public GameObject? completedPlayer;

    // Feedback hooks; each is optional.
    public FeedbackPlayer? speedUpTakenFeedback;
    public FeedbackPlayer? speedUpFeedback;
    public FeedbackPlayer? slowDownTakenFeedback;
    public FeedbackPlayer? slowDownFeedback;
    public FeedbackPlayer? jumpFeedback;
    public FeedbackPlayer? forceJumpFeedback;
    public FeedbackPlayer? landingFeedback;
    public FeedbackPlayer? pointsTakenFeedback;
    public FeedbackPlayer? deathFeedback;
    public FeedbackPlayer? winFeedback;
    public FeedbackPlayer? iceFeedback;
    public FeedbackPlayer? slideFeedback;

    public event Action? OnDeath;
    /// <summary>The commands one step of the run took, with the run step (a recording listens).</summary>
    public event Action<int, RunCommand>? CommandsTaken;
    /// <summary>After each step of the run that moved the runner: the run step and where the runner stands.</summary>
    public event Action<int, Vector3>? Stepped;

    /// <summary>When set, the run's commands come from here (a replay) and the keys are ignored.</summary>
    public Func<int, RunCommand>? Script;

    /// <summary>
    /// A lane change or jump asked for while the runner is still in a move (sliding, in the air) is kept and done
    /// when the move ends, instead of being dropped.
    /// </summary>
    public bool ForgivingInput;
    private bool pendingJump;
    private float pendingSlide;

    private RunCommand queued;
    private bool runBegun;
    private int runStep;
    private int lastStepFrame = -1;
    private float heldSpeed;
    private bool holding;
    /// <summary>Stopped by a hold command (the how-to-play open) until a resume command.</summary>
    public bool IsHeld => holding;

    private Vector3 moveDirection;
    private bool isActive;
    private float laneSize = 1f;
    private int laneIndex;
    private float lastPlayerPositionZ;
    private float timeStuck;
    private bool wasGrounded = true;
    private float coyoteTimeLeft;
    private float freezeTimeleft;
    private int speedVariationValue;
    private Quaternion startRotation = Quaternion.Identity;
    private Quaternion targetRotation = Quaternion.Identity;
    private float rotationDuration;
    private float rotationTimeleft;
    private CharacterController? controller;

    public bool IsDead { get; private set; }
    public bool LevelCompleted { get; private set; }
    public bool CanSlide { get; private set; } = true;
    public bool CanJump { get; private set; } = true;

    public bool IsActive => isActive;
    public Vector3 MoveDirection => moveDirection;
    public int LaneIndex => laneIndex;
    public int SpeedVariationValue => speedVariationValue;
    public float FreezeTimeLeft => freezeTimeleft;
    public float CoyoteTimeLeft => coyoteTimeLeft;
    /// <summary>The cause of the last death, for the log and the bot.</summary>
    public Death LastDeath { get; private set; }

    protected override void Start()
    {
        var root = rootTransform ?? Transform;
        startRotation = targetRotation = root.Rotation;
        controller = GetComponent<CharacterController>();
        lastPlayerPositionZ = Transform.Position.Z;
    }

    protected override void OnDestroy() { OnDeath = null; CommandsTaken = null; Stepped = null; }

    /// <summary>Steps of the game clock since the run first started (pauses do not count).</summary>
    public int RunStep => runStep;

    /// <summary>A command for the runner from outside the keys (a swipe, the bot, the tutorial); taken by its next step.</summary>
    public void Queue(RunCommand command) => queued |= command;

    /// <summary>Forgets the steering queued and not yet taken (a swipe over the pause panel); the tutorial's hold stays.</summary>
    public void DropQueuedSteering() => queued &= RunCommand.Hold | RunCommand.Resume;

    /// <summary>
    /// The step a command given now is taken in: this one when the runner has not stepped yet in this simulation
    /// step, else the next. A revive, which acts at once, is written down at that step so a replay does it there too.
    /// </summary>
    public int NextCommandStep => lastStepFrame == Time.FrameCount ? runStep : runStep + 1;

    public void NoteRevive() => CommandsTaken?.Invoke(NextCommandStep, RunCommand.Revive);

    public void Activate() { isActive = true; runBegun = true; }
    public void DeActivate() => isActive = false;

    protected override void Update()
    {
        var dt = Time.DeltaTime;

        // The speed-up and slow-down effects last as long as the speed change does.
        if (speedVariationValue > 0 && speedUpFeedback != null && !speedUpFeedback.IsPlaying)
        {
            slowDownFeedback?.Stop();
            speedUpFeedback.Play();
        }
        if (speedVariationValue == 0 || IsDead || !isActive)
        {
            speedUpFeedback?.Stop();
            slowDownFeedback?.Stop();
        }

        // The body's roll is drawn also while dead or inactive.
        UpdateRoll();

        // A paused game clock is no step of the run: nothing is taken or counted.
        if (dt <= 0f) return;
        var commands = TakeCommands();
        if ((commands & RunCommand.Revive) != 0 && Script != null && IsDead) GameManager.Instance?.Revive();
        if ((commands & RunCommand.Hold) != 0 && !holding) { holding = true; heldSpeed = MoveSpeed; MoveSpeed = 0f; }
        if ((commands & RunCommand.Resume) != 0 && holding) { holding = false; MoveSpeed = heldSpeed; }

        // A move kept for later does not outlive a death or a stop.
        if (IsDead || !isActive) { pendingJump = false; pendingSlide = 0f; return; }

        // Forward speed, with the speed cubes' change on top.
        moveDirection.Z = MoveSpeed * MoveSpeedModifier;

        // Ice freezes the steering for a moment; then this step's jump and lane change.
        if (freezeTimeleft > 0f)
        {
            freezeTimeleft -= dt;
            if (freezeTimeleft <= 0f)
            {
                freezeTimeleft = 0f;
                CanSlide = CanJump = true;
                iceFeedback?.Resume();
            }
        }
        TakeMoves(commands);

        // Gravity; the vertical speed is kept on the ground, the controller holds the runner up.
        moveDirection.Y = MathF.Max(moveDirection.Y + dt * GravityForce, MinVelocityY);

        // A lane change slows until it snaps onto its lane; the body turns on through its flip.
        SlideDeceleration(dt);
        FlipRotation(dt);

        // Move, resolving the track's cubes axis by axis.
        controller?.Move(moveDirection * dt);
        var grounded = IsGrounded();

        // Coyote time: a jump a moment after running off an edge still counts.
        if (wasGrounded && !grounded && moveDirection.Y < 0f) coyoteTimeLeft = CoyoteTime;
        else if (coyoteTimeLeft > 0f) coyoteTimeLeft -= dt;

        // Stopped by a wall for too long: the run ends.
        StuckCheck(dt);
        if (IsDead) return;

        // Landing.
        if (grounded && !wasGrounded && freezeTimeleft <= 0f) landingFeedback?.Play();

        // The step is done: the recording takes the runner's place.
        wasGrounded = grounded;
        Stepped?.Invoke(runStep, Transform.Position);
    }

    /// <summary>This step's commands: the replay's, or the keys and what was queued; counted once the run has begun.</summary>
    private RunCommand TakeCommands()
    {
        lastStepFrame = Time.FrameCount;
        if (!runBegun) { queued = RunCommand.None; return RunCommand.None; }
        runStep++;
        RunCommand commands;
        if (Script != null) commands = Script(runStep);
        else
        {
            commands = queued;
            if (Controls.Pressed(GameAction.Jump)) commands |= RunCommand.Jump;
            if (Controls.Pressed(GameAction.Left)) commands |= RunCommand.Left;
            if (Controls.Pressed(GameAction.Right)) commands |= RunCommand.Right;
            // A command the runner cannot act on (dead, waiting) is dropped, as a key press was.
            if (IsDead || !isActive) commands &= RunCommand.Hold | RunCommand.Resume;
        }
        queued = RunCommand.None;
        if (commands != RunCommand.None) CommandsTaken?.Invoke(runStep, commands);
        return commands;
    }

    private void UpdateRoll()
    {
        var x = Transform.Position.X;
        if (bodyTransform != null)
            bodyTransform.LocalRotation = ReducedMotion.On ? Quaternion.Identity : MathUtil.AngleAxis((x % laneSize) * -90f, Vector3.UnitZ);
        if (meshTransform != null && !ReducedMotion.On)
        {
            var b = 1f - 2f * MathF.Abs((MathF.Abs(x) % laneSize) - 0.5f);
            meshTransform.LocalPosition = new Vector3(0f, 0.2f * MathF.Sqrt(MathF.Max(0f, b)) - 0.5f, 0f);
        }
    }

    private void TakeMoves(RunCommand commands)
    {
        var jump = (commands & RunCommand.Jump) != 0;
        // Left and right in one step: left, as without the assist (the right then finds the runner moving).
        var slide = (commands & RunCommand.Left) != 0 ? -1f : (commands & RunCommand.Right) != 0 ? 1f : 0f;
        if (!ForgivingInput)
        {
            if (jump) Jump(false, 1f);
            if ((commands & RunCommand.Left) != 0) Slide(-1f);
            if ((commands & RunCommand.Right) != 0) Slide(1f);
            return;
        }
        // A new press replaces the one kept; what is kept is tried again every step until the move it waits for ends.
        if (jump) pendingJump = true;
        if (slide != 0f) pendingSlide = slide;
        if (pendingJump && (Jump(false, 1f) || !InAMove(jumping: true))) pendingJump = false;
        if (pendingSlide != 0f && (Slide(pendingSlide) || !InAMove(jumping: false))) pendingSlide = 0f;
    }

    /// <summary>Whether a jump or a lane change now would wait for a move still going on (and so is worth keeping).</summary>
    private bool InAMove(bool jumping) => jumping
        ? !(IsGrounded() || coyoteTimeLeft > 0f) && CanJump
        : moveDirection.X != 0f && CanSlide;

    /// <summary>Jumps if the runner can; returns whether it did.</summary>
    public bool Jump(bool forceJump, float multiplier)
    {
        if (!isActive || IsDead) return false;
        var allowed = (IsGrounded() || coyoteTimeLeft > 0f) && CanJump;
        if (!forceJump && !allowed) return false;
        coyoteTimeLeft = 0f;
        moveDirection.Y = JumpForce * multiplier;
        RotateBody(Vector3.UnitX, 90f, 0.4f);
        if (forceJump) forceJumpFeedback?.Play();
        else jumpFeedback?.Play();
        return true;
    }

    /// <summary>Starts a lane change if the runner can; returns whether it did.</summary>
    public bool Slide(float direction)
    {
        if (!isActive || IsDead || moveDirection.X != 0f || !CanSlide) return false;
        moveDirection.X = SlideSpeed * 0.638f * direction;
        slideFeedback?.Play();
        return true;
    }

    private void SlideDeceleration(float dt)
    {
        if (moveDirection.X == 0f) return;
        var d = SlideSpeed * (dt * SlideSpeed) / 5f;
        if (moveDirection.X < 0f)
        {
            moveDirection.X += d;
            if (moveDirection.X > 0f) SnapToLane(MathUtil.RoundToInt(Transform.Position.X / laneSize));
        }
        else
        {
            moveDirection.X -= d;
            if (moveDirection.X < 0f) SnapToLane(MathUtil.RoundToInt(Transform.Position.X / laneSize));
        }
    }

    public void SnapToLane(int index)
    {
        laneIndex = index;
        moveDirection.X = 0f;
        if (controller != null) controller.Enabled = false;
        var p = Transform.Position;
        Transform.Position = new Vector3(laneSize * index, p.Y, p.Z);
        if (controller != null) controller.Enabled = true;
    }

    public void RotateBody(Vector3 axis, float angle, float duration)
    {
        var root = rootTransform ?? Transform;
        rotationDuration = rotationTimeleft = duration;
        startRotation = root.Rotation;
        targetRotation = startRotation * MathUtil.AngleAxis(angle, axis);
    }

    private void FlipRotation(float dt)
    {
        var root = rootTransform ?? Transform;
        // Calm motion: the body keeps upright, with no roll or flip.
        if (ReducedMotion.On) rotationTimeleft = 0f;
        if (rotationTimeleft > 0f)
        {
            rotationTimeleft = MathF.Max(rotationTimeleft - dt, 0f);
            root.Rotation = MathUtil.Lerp(startRotation, targetRotation, 1f - rotationTimeleft / rotationDuration);
        }
        else
        {
            root.Rotation = Quaternion.Identity;
        }
    }

    private void StuckCheck(float dt)
    {
        if (MoveSpeed <= 0f) return;
        var z = Transform.Position.Z;
        if (z == lastPlayerPositionZ)
        {
            timeStuck += dt;
            if (timeStuck >= MaxStuckTime) Die(Death.STUCK);
        }
        else
        {
            lastPlayerPositionZ = z;
            timeStuck = 0f;
        }
    }

    public void SpeedUp(float value)
    {
        MoveSpeedModifier += value;
        speedVariationValue += 1;
        speedUpTakenFeedback?.Play();
    }

    public void ResetSpeed()
    {
        MoveSpeedModifier = 1f;
        speedVariationValue = 0;
        slowDownTakenFeedback?.Play();
    }

    public void Freeze(float effectDuration)
    {
        if (freezeTimeleft <= 0f)
        {
            iceFeedback?.Play();
            CanSlide = CanJump = false;
        }
        freezeTimeleft = effectDuration;
    }

    public void GetPointsEffects() => pointsTakenFeedback?.Play();

    public void Die() => Die(Death.FALL);

    public void Die(Death cause)
    {
        if (IsDead) return;
        IsDead = true;
        LastDeath = cause;
        Log.Info("PlayerMovement - Die() cause={0} z={1:0.00}", cause, Transform.Position.Z);
        OnDeath?.Invoke();
        alivePlayer?.SetActive(false);
        deadPlayer?.SetActive(true);
        deathFeedback?.Play();
    }

    public void Revive(Vector3 position)
    {
        isActive = false;
        if (controller != null) controller.Enabled = false;
        Transform.Position = position;
        (rootTransform ?? Transform).Rotation = Quaternion.Identity;
        if (controller != null) controller.Enabled = true;
        IsDead = false;
        lastPlayerPositionZ = position.Z;
        timeStuck = 0f;
        alivePlayer?.SetActive(true);
        deadPlayer?.SetActive(false);
    }

    public void SetCompletedLevel()
    {
        LevelCompleted = true;
        completedPlayer?.SetActive(true);
        winFeedback?.Play();
        GravityForce = 0f;
        moveDirection.Y = 0f;
        Invoke(nameof(DeActivate), 0.2f);
    }

    public bool IsGrounded() => controller != null && controller.IsGrounded;

    public bool IsSliding() => moveDirection.X != 0f;
}
