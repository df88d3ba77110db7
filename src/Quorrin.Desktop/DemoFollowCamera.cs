using System.Numerics;
using Talvoro.Platform;

namespace Quorrin.Desktop;

/// <summary>Keeps the camera behind and above the demo cube, looking down the track.</summary>
public sealed class DemoFollowCamera : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0f, 3.2f, -5f);
    public float PitchDegrees = 18f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        Transform.Position = new Vector3(0f, 0f, Target.Position.Z) + Offset + new Vector3(Target.Position.X * 0.3f, 0, 0);
        Transform.Rotation = MathUtil.Euler(PitchDegrees, 0f, 0f);
    }
}
