/*
 * Moves a runner 0.8 wide against unit cubes and checks the collision flags, the grounded state
 * and the exact resting place. Cubes are centred on their position, so a runner at rest is 0.5 +
 * 0.4 = 0.9 away from the centre of the cube it touches. Each test places its objects, steps the
 * world once and only then calls Move.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

/// <summary>The controller's edge cases on a track of unit cubes: fast falls, gaps, triggers, overlaps.</summary>
public class CharacterControllerEdgeTests
{
    private static BoxCollider Cube(float x, float y, float z)
    {
        var go = new GameObject("cube");
        go.Transform.Position = new Vector3(x, y, z);
        return go.AddComponent<BoxCollider>();
    }

    private static CharacterController Runner(Vector3 at)
    {
        var go = new GameObject("runner");
        go.Transform.Position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.Size = new Vector3(0.8f, 0.8f, 0.8f);
        return cc;
    }

    [Fact]
    public void A_fall_faster_than_a_cube_per_frame_still_lands_on_the_top_face()
    {
        using var w = new TestWorld();
        Cube(0, 0, 0);
        var cc = Runner(new Vector3(0, 30, 0));
        w.Step();
        // The move would end at -70, far beyond the cube, so testing only the end position would
        // miss it; the whole path has to be checked.
        var flags = cc.Move(new Vector3(0, -100, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0.9f, cc.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_runner_drops_into_a_one_cube_gap_and_a_wall_stops_it_from_the_side()
    {
        using var w = new TestWorld();
        Cube(-1, 0, 0); Cube(1, 0, 0);      // a gap at x = 0 between two floor cubes
        // The gap runs from -0.5 to 0.5, which leaves the runner 0.1 of room on either side.
        var cc = Runner(new Vector3(0, 0.9f, 0));
        w.Step();
        cc.Move(new Vector3(0, -1, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(-0.1f, cc.Transform.Position.Y, 4);
        // Down in the gap, moving sideways meets the cube's side face.
        var flags = cc.Move(new Vector3(3, 0, 0));
        Assert.Equal(CollisionFlags.Sides, flags);
        // The wall's face at 0.5 less the runner's half width of 0.4.
        Assert.Equal(0.1f, cc.Transform.Position.X, 4);
    }

    [Fact]
    public void Triggers_and_disabled_colliders_do_not_block()
    {
        using var w = new TestWorld();
        // Three cubes that are passable for different reasons: a trigger, a disabled collider and
        // an inactive object. The first solid one has its top at -2.5, so the runner rests at -2.5
        // + 0.4 = -2.1.
        Cube(0, 0, 0).IsTrigger = true;
        Cube(0, -1, 0).Enabled = false;
        Cube(0, -2, 0).GameObject.SetActive(false);
        Cube(0, -3, 0);
        var cc = Runner(new Vector3(0, 1, 0));
        w.Step();
        cc.Move(new Vector3(0, -10, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(-2.1f, cc.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_runner_that_starts_inside_a_cube_is_not_trapped_and_a_disabled_one_does_not_move()
    {
        using var w = new TestWorld();
        Cube(0, 0, 0);
        var cc = Runner(new Vector3(0, 0.2f, 0));
        w.Step();
        // The runner overlaps the cube from the start. If that counted as a hit, it could not
        // leave, so the full distance of 2 is expected.
        cc.Move(new Vector3(0, 0, 2));
        Assert.Equal(2f, cc.Transform.Position.Z, 4);

        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, 5)));
        Assert.Equal(2f, cc.Transform.Position.Z, 4);
    }
}
