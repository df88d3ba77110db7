using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Turns its object at a constant rate: degrees per second on each axis.</summary>
public sealed class Rotation : Behaviour
{
    public Vector3 values;
    public float Speed = 1f;

    public void SetSpeed(float speed) => Speed = speed;

    protected override void Update() => Transform.Rotate(values * Time.DeltaTime * Speed);
}
