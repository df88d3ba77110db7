using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Makes the objects of one cube of a kind: mesh, solid box, trigger volume on top, the cube and its effect.</summary>
public static class CubeFactory
{
    public const string BlockTag = "Block";
    /// <summary>With the runner's jump force this throws it about four units up, onto a higher deck.</summary>
    public const float JumperMultiplier = 1.45f;

    /// <summary>The trigger sits on the top face, so a runner riding the cube enters it and one jumping over does not.</summary>
    private static readonly Vector3 TopTriggerCenter = new(0f, 0.6f, 0f);
    private static readonly Vector3 TopTriggerSize = new(0.8f, 0.3f, 0.8f);

    public static Cube Create(CubeKind kind, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(kind + "Cube", parent);
        go.Transform.LocalPosition = localPosition;
        return Configure(go, kind, (int)MathF.Round(localPosition.Z));
    }

    /// <summary>A cube that belongs to no scene, to be copied (the endless point cube).</summary>
    public static Cube CreateTemplate(CubeKind kind) => Configure(GameObject.CreateTemplate(kind + "Cube"), kind, 0);

    private static Cube Configure(GameObject go, CubeKind kind, int z)
    {
        go.Tag = BlockTag;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = kind == CubeKind.Normal
            ? TrackPalette.Get((z & 1) == 0 ? TrackPalette.Track.A : TrackPalette.Track.B)
            : TrackPalette.Get(TrackPalette.ColorOf(kind), Glow(kind));

        if (kind != CubeKind.Points) go.AddComponent<BoxCollider>();
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = TopTriggerCenter;
        trigger.Size = TopTriggerSize;

        var cube = go.AddComponent<Cube>();
        AbstractCubeEffector effector;
        switch (kind)
        {
            case CubeKind.Start: effector = go.AddComponent<StartLevelCube>(); break;
            case CubeKind.End:
                effector = go.AddComponent<EndLevelCube>();
                AddMark(go, new Vector3(0f, 0.52f, 0f), new Vector3(0.5f, 0.05f, 0.5f), TrackPalette.Mark, 0.6f);
                break;
            case CubeKind.Points:
            {
                var points = go.AddComponent<AddPointsCube>();
                effector = points;
                go.Transform.LocalScale = new Vector3(0.42f);
                go.Transform.LocalRotation = MathUtil.Euler(0f, 45f, 35f);
                trigger.Center = Vector3.Zero;
                trigger.Size = new Vector3(2f);
                var spin = go.AddComponent<Rotation>();
                spin.values = new Vector3(0f, 140f, 0f);
                break;
            }
            case CubeKind.Explosive:
            {
                var explosive = go.AddComponent<ExplosiveCube>();
                explosive.meshRenderer = renderer;
                // The blast reaches the sides too: running into an explosive wall blows up as well.
                trigger.Center = new Vector3(0f, 0.05f, 0f);
                trigger.Size = new Vector3(0.9f, 1.1f, 1.1f);
                AddMark(go, new Vector3(0f, 0.51f, 0f), new Vector3(0.36f, 0.04f, 0.36f), TrackPalette.DarkMark, 0f);
                explosive.explosionFeedback = GameFeedback.Explosion(go, TrackPalette.Explosive);
                effector = explosive;
                break;
            }
            case CubeKind.Fragile:
                effector = go.AddComponent<FragileCube>();
                go.Transform.LocalScale = new Vector3(0.94f, 0.9f, 0.94f);
                trigger.Center = new Vector3(0f, 0.65f, 0f);
                break;
            case CubeKind.HintJump:
            case CubeKind.HintLeft:
            case CubeKind.HintRight:
            {
                var hint = go.AddComponent<HintCube>();
                hint.Type = kind == CubeKind.HintJump ? HintType.Jump : kind == CubeKind.HintLeft ? HintType.Left : HintType.Right;
                if (hint.Type == HintType.Jump)
                    AddMark(go, new Vector3(0f, 0.51f, 0f), new Vector3(0.6f, 0.04f, 0.2f), TrackPalette.Mark, 0.3f);
                else
                {
                    // An arrow towards the lane to take: '<' or '>' seen from behind the runner.
                    var yaw = hint.Type == HintType.Right ? -45f : 45f;
                    AddMark(go, new Vector3(0f, 0.51f, 0.13f), new Vector3(0.14f, 0.04f, 0.5f), TrackPalette.Mark, 0.3f, yaw);
                    AddMark(go, new Vector3(0f, 0.51f, -0.13f), new Vector3(0.14f, 0.04f, 0.5f), TrackPalette.Mark, 0.3f, -yaw);
                }
                effector = hint;
                break;
            }
            case CubeKind.Ice:
                effector = go.AddComponent<IceCube>();
                // A frost diamond, so ice is told from the (bluer) hint cubes, whose marks are bars.
                AddMark(go, new Vector3(0f, 0.51f, 0f), new Vector3(0.34f, 0.04f, 0.34f), TrackPalette.Mark, 0.3f, 45f);
                break;
            case CubeKind.Jumper:
                effector = go.AddComponent<JumperCube>();
                ((JumperCube)effector).jumpForceMultiplicator = JumperMultiplier;
                AddMark(go, new Vector3(0f, 0.52f, 0f), new Vector3(0.6f, 0.06f, 0.6f), Color.FromHex("#FFE66D"), 0.4f);
                break;
            case CubeKind.SlowDown:
                effector = go.AddComponent<SlowDownCube>();
                AddMark(go, new Vector3(0f, 0.51f, 0.15f), new Vector3(0.6f, 0.04f, 0.12f), TrackPalette.Mark, 0f);
                AddMark(go, new Vector3(0f, 0.51f, -0.15f), new Vector3(0.6f, 0.04f, 0.12f), TrackPalette.Mark, 0f);
                break;
            case CubeKind.SpeedUp:
                effector = go.AddComponent<SpeedUpCube>();
                // A chevron pointing ahead: faster, not the end cube's plain square.
                AddMark(go, new Vector3(-0.13f, 0.51f, 0f), new Vector3(0.14f, 0.04f, 0.5f), Color.FromHex("#FFF3B0"), 0.5f, 45f);
                AddMark(go, new Vector3(0.13f, 0.51f, 0f), new Vector3(0.14f, 0.04f, 0.5f), Color.FromHex("#FFF3B0"), 0.5f, -45f);
                break;
            case CubeKind.Ramp: effector = go.AddComponent<RampCube>(); break;
            default: effector = go.AddComponent<NormalCube>(); break;
        }
        effector.cube = cube;
        return cube;
    }

    private static float Glow(CubeKind kind) => kind switch
    {
        CubeKind.End or CubeKind.Points => 0.35f,
        // Kept low: a stronger glow washes the orange out into the end cube's gold.
        CubeKind.SpeedUp => 0.08f,
        // Low, so ice stays icy blue instead of a white floor the touch buttons vanish against.
        CubeKind.Ice => 0.06f,
        CubeKind.Explosive or CubeKind.Jumper => 0.12f,
        _ => 0f,
    };

    private static void AddMark(GameObject cube, Vector3 localPosition, Vector3 size, Color color, float glow, float yawDegrees = 0f)
    {
        var mark = new GameObject("Mark", cube.Transform);
        mark.Transform.LocalPosition = localPosition;
        if (yawDegrees != 0f) mark.Transform.LocalRotation = MathUtil.Euler(0f, yawDegrees, 0f);
        mark.Transform.LocalScale = size;
        mark.AddComponent<MeshRenderer>().SharedMaterial = TrackPalette.Get(color, glow);
    }
}
