/*
 * Moves an object around the local position it had at Start, by cosine on x and sine on y. With
 * both axes on it circles at a radius of amplitude; with one it swings along a line.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>A circular wobble around the object's starting local position.</summary>
public sealed class Wave : Behaviour
{
    public bool horizontal;
    public bool vertical = true;
    public bool randomStart;
    public float amplitude = 100f;
    public float speed = 1f;
    public Vector3 offset;
    public float value;

    protected override void Start()
    {
        offset = Transform.LocalPosition;
        if (randomStart)
        {
            // The phase starts between 0 and 1 radian, and the configured speed is replaced by one
            // from 0.5 up to 2.
            value = Random.Shared.NextSingle();
            speed = 0.5f + Random.Shared.NextSingle() * 1.5f;
        }
    }

    protected override void Update()
    {
        // Only the increment wraps, so the phase keeps growing smoothly.
        value += speed * Time.DeltaTime % MathF.PI;
        Transform.LocalPosition = offset + new Vector3(
            horizontal ? MathF.Cos(value) * amplitude : 0f,
            vertical ? MathF.Sin(value) * amplitude : 0f,
            0f);
    }

    public void Stop()
    {
        Transform.LocalPosition = offset;
        Enabled = false;
    }
}
