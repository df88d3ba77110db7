/*
 * Turns held keys into a velocity each frame and passes velocity times frame time to the character
 * controller. The vertical speed is kept between frames, so gravity builds up until a landing or a
 * reset clears it. Awake looks the controller up once; without one, Update does nothing.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin.Desktop;

/// <summary>Steers the demo cube with the arrow keys (up jumps) through its character controller, with gravity.</summary>
public sealed class DemoMover : Behaviour
{
    public float Speed = 4f;
    public float JumpSpeed = 6f;
    public float Gravity = -20f;
    private CharacterController? controller;
    private Vector3 start;
    private float vertical;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        start = Transform.Position;
    }

    protected override void Update()
    {
        if (controller == null) return;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.Left)) move.X -= 1;
        if (Input.GetKey(Key.Right)) move.X += 1;
        if (Input.GetKey(Key.Down)) move.Z -= 1;
        if (Input.GetKey(Key.Space)) move.Z += 1;
        if (controller.IsGrounded)
        {
            vertical = Math.Max(vertical, -1f);
            // Replaces any fall speed before gravity is added: with a frame of 0.02 s, the first
            // jump step moves at 6 - 0.4 = 5.6.
            if (Input.GetKeyDown(Key.Up)) vertical = JumpSpeed;
        }
        vertical += Gravity * Time.DeltaTime;
        controller.Move(new Vector3(move.X * Speed, vertical, move.Z * Speed) * Time.DeltaTime);
        if (controller.IsGrounded && vertical < 0) vertical = 0;
        // Fell off the track: back to the start.
        if (Transform.Position.Y < -10f) { Transform.Position = start; vertical = 0; }
    }
}
