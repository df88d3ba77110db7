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

        // 1. Continuous speed effects.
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

        // 2. Roll display, also while dead or inactive.
        UpdateRoll();

        // A paused game clock is no step of the run: nothing is taken or counted.
        if (dt <= 0f) return;
        var commands = TakeCommands();
        if ((commands & RunCommand.Revive) != 0 && Script != null && IsDead) GameManager.Instance?.Revive();
        if ((commands & RunCommand.Hold) != 0 && !holding) { holding = true; heldSpeed = MoveSpeed; MoveSpeed = 0f; }
        if ((commands & RunCommand.Resume) != 0 && holding) { holding = false; MoveSpeed = heldSpeed; }

        // 3.
        if (IsDead || !isActive) return;

        // 4.
        moveDirection.Z = MoveSpeed * MoveSpeedModifier;

        // 5. Inputs.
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
        if ((commands & RunCommand.Jump) != 0) Jump(false, 1f);
        if ((commands & RunCommand.Left) != 0) Slide(-1f);
        if ((commands & RunCommand.Right) != 0) Slide(1f);

        // 6. Gravity; the vertical speed is kept on the ground, the controller holds the runner up.
        moveDirection.Y = MathF.Max(moveDirection.Y + dt * GravityForce, MinVelocityY);

        // 7, 8.
        SlideDeceleration(dt);
        FlipRotation(dt);

        // 9. Move.
        controller?.Move(moveDirection * dt);
        var grounded = IsGrounded();

        // 10. Coyote time.
        if (wasGrounded && !grounded && moveDirection.Y < 0f) coyoteTimeLeft = CoyoteTime;
        else if (coyoteTimeLeft > 0f) coyoteTimeLeft -= dt;

        // 11.
        StuckCheck(dt);
        if (IsDead) return;

        // 12. Landing.
        if (grounded && !wasGrounded && freezeTimeleft <= 0f) landingFeedback?.Play();

        // 13.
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
            bodyTransform.LocalRotation = MathUtil.AngleAxis((x % laneSize) * -90f, Vector3.UnitZ);
        if (meshTransform != null)
        {
            var b = 1f - 2f * MathF.Abs((MathF.Abs(x) % laneSize) - 0.5f);
            meshTransform.LocalPosition = new Vector3(0f, 0.2f * MathF.Sqrt(MathF.Max(0f, b)) - 0.5f, 0f);
        }
    }

    public void Jump(bool forceJump, float multiplier)
    {
        if (!isActive || IsDead) return;
        var allowed = (IsGrounded() || coyoteTimeLeft > 0f) && CanJump;
        if (!forceJump && !allowed) return;
        coyoteTimeLeft = 0f;
        moveDirection.Y = JumpForce * multiplier;
        RotateBody(Vector3.UnitX, 90f, 0.4f);
        if (forceJump) forceJumpFeedback?.Play();
        else jumpFeedback?.Play();
    }

    public void Slide(float direction)
    {
        if (!isActive || IsDead || moveDirection.X != 0f || !CanSlide) return;
        moveDirection.X = SlideSpeed * 0.638f * direction;
        slideFeedback?.Play();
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
