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
        renderer.SharedMaterial = kind == CubeKind.Normal ? TrackPalette.PlainFace((z & 1) != 0) : TrackPalette.FaceOf(kind);
        CubeSymbols.AddTo(go, kind);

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
            case CubeKind.End: effector = go.AddComponent<EndLevelCube>(); break;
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
                explosive.explosionFeedback = GameFeedback.Explosion(go, TrackPalette.ColorOf(CubeKind.Explosive));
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
                effector = hint;
                break;
            }
            case CubeKind.Ice: effector = go.AddComponent<IceCube>(); break;
            case CubeKind.Jumper:
                effector = go.AddComponent<JumperCube>();
                ((JumperCube)effector).jumpForceMultiplicator = JumperMultiplier;
                break;
            case CubeKind.SlowDown: effector = go.AddComponent<SlowDownCube>(); break;
            case CubeKind.SpeedUp: effector = go.AddComponent<SpeedUpCube>(); break;
            case CubeKind.Ramp: effector = go.AddComponent<RampCube>(); break;
            default: effector = go.AddComponent<NormalCube>(); break;
        }
        effector.cube = cube;
        return cube;
    }
}
