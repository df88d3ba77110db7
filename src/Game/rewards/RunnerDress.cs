/*
 * Turns the chosen look into changes on a runner that is already built. Worn picks the look; Apply
 * swaps materials by object name, reshapes the eyes through Face and adds a hat through Hat and
 * Part. The changes build on what is there and nothing here takes them back, so a runner is to be
 * dressed once.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Puts a look on a runner made by the runner factory: body, pieces and band colours, the eyes' shape, a hat
/// on the part that does not roll.</summary>
public static class RunnerDress
{
    /// <summary>The look the player wears; the first one without asking the progress when no other was picked.</summary>
    public static RunnerLookStyle Worn()
    {
        // With nothing saved, the fallback is the first look's own id, so the comparison below
        // also covers a player who never picked.
        var pick = Preferences.GetString(RunnerLooks.PreferenceKey, RunnerLooks.Default.Id);
        return pick == RunnerLooks.Default.Id ? RunnerLooks.Default : RunnerLooks.Worn(UserManager.Instance.Rewards);
    }

    public static void Apply(PlayerMovement runner, RunnerLookStyle look)
    {
        // For the first look the runner keeps the materials and eyes it was built with.
        if (look == RunnerLooks.Default) return;
        var body = new Material(look.Body) { Emission = look.Body * 0.18f };
        var band = new Material(look.Band);
        foreach (var r in runner.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // These names must match the ones the runner is built with; a renderer with another
            // name keeps its material and shape.
            switch (r.GameObject.Name)
            {
                case "Shell" or "Piece": r.SharedMaterial = body; break;
                case "Band": r.SharedMaterial = band; break;
                case "Eye": Face(r, look.Face, pupil: false); break;
                case "Pupil": Face(r, look.Face, pupil: true); break;
            }
        }
        if (runner.rootTransform is { } root) Hat(root.GameObject, look);
    }

    private static void Face(MeshRenderer part, FaceKind face, bool pupil)
    {
        var t = part.Transform;
        // The factors multiply the present scale: a sleepy pupil 0.2 high becomes 0.06, and a
        // second pass would make it 0.018.
        var s = t.LocalScale;
        // Round has no case, so those eyes keep their shape.
        switch (face)
        {
            case FaceKind.Wide: t.LocalScale = new Vector3(s.X * 1.3f, s.Y * 1.25f, s.Z); break;
            case FaceKind.Sleepy: t.LocalScale = pupil ? new Vector3(s.X, s.Y * 0.3f, s.Z) : new Vector3(s.X * 1.1f, s.Y * 0.35f, s.Z); break;
            case FaceKind.Shades:
                // A zero scale hides the pupil while its object stays in place.
                if (pupil) t.LocalScale = Vector3.Zero;
                else
                {
                    t.LocalScale = new Vector3(s.X * 1.5f, s.Y * 0.7f, s.Z);
                    part.SharedMaterial = new Material(Color.FromHex("#1B1B2A")) { Emission = Color.FromHex("#3A3A5A") * 0.3f };
                }
                break;
        }
    }

    private static void Hat(GameObject root, RunnerLookStyle look)
    {
        // Heights count from the root's centre, half the size up being the runner's top. A piece's
        // centre lies about half its height above what carries it: the brim, 0.06 high at top +
        // 0.03, rests on the top, and the bulb spans top + 0.32 to 0.48, overlapping the stalk
        // that ends at 0.36.
        var top = RunnerFactory.Size / 2f;
        switch (look.Hat)
        {
            case HatKind.Cap:
                Part(root, "Brim", new Vector3(0f, top + 0.03f, -0.12f), new Vector3(0.7f, 0.06f, 0.85f), look.Band, 0f);
                Part(root, "Dome", new Vector3(0f, top + 0.14f, 0.04f), new Vector3(0.56f, 0.2f, 0.56f), look.Band, 0f);
                break;
            case HatKind.Crown:
                Part(root, "Ring", new Vector3(0f, top + 0.06f, 0f), new Vector3(0.66f, 0.12f, 0.66f), TrackPalette.End, 0.3f);
                foreach (var (x, z) in new[] { (-0.25f, -0.25f), (0.25f, -0.25f), (-0.25f, 0.25f), (0.25f, 0.25f) })
                    Part(root, "Point", new Vector3(x, top + 0.2f, z), new Vector3(0.12f, 0.18f, 0.12f), TrackPalette.End, 0.3f);
                break;
            case HatKind.Antenna:
                Part(root, "Stalk", new Vector3(0f, top + 0.18f, 0f), new Vector3(0.05f, 0.36f, 0.05f), look.Band, 0f);
                Part(root, "Bulb", new Vector3(0f, top + 0.4f, 0f), new Vector3(0.16f, 0.16f, 0.16f), Color.FromHex("#FFE14F"), 0.8f);
                break;
        }
    }

    private static void Part(GameObject parent, string name, Vector3 position, Vector3 scale, Color color, float glow)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.SharedMaterial = TrackPalette.Get(color, glow);
        r.CastShadows = false;
    }
}
