/*
 * Checks how parent and child objects share their place in the world and how they are destroyed
 * together. The first class moves, detaches and re-attaches one child, each step starting from the
 * state the last one left. The second destroys parts of a small tree and reads the order from a
 * static list that its behaviours fill as they go.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since turning by an angle leaves small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void World_values_follow_the_parent_s_position_rotation_and_scale_and_re_parenting_keeps_the_world_place()
    {
        using var w = new TestWorld();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Transform.Position);   // +z turned 90 degrees about y is +x, twice as far
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        parent.Transform.Position = new Vector3(0, 5, 0);           // moving the parent moves the child
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        // With no parent left, local and world values are the same, so the child takes over the
        // parent's doubled scale to keep its size.
        child.Transform.SetParent(null);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        Near(new Vector3(2, 5, 0), child.Transform.LocalPosition);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Contains(child, child.Scene!.RootObjects);

        // Here the local position is kept instead, so the child jumps in the world: (2, 5, 0) is
        // now scaled, turned and moved by the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(2, 5, 0), child.Transform.LocalPosition);
        Assert.DoesNotContain(child, child.Scene!.RootObjects);
        // The child is already below this parent, so the call would close a loop in the tree and
        // must throw.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }
}

public class DestroyTreeTests
{
    private sealed class Noted : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a test run's world and has to be cleared before use.
        /// </summary>
        public static readonly List<string> Order = new();
        protected override void OnDestroy() => Order.Add(Name);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_first_and_a_child_destroyed_alone_leaves_its_parent()
    {
        using var w = new TestWorld();
        Noted.Order.Clear();
        var root = new GameObject("root");
        root.AddComponent<Noted>();
        var a = new GameObject("a", root.Transform); a.AddComponent<Noted>();
        var b = new GameObject("b", root.Transform); b.AddComponent<Noted>();
        var grandchild = new GameObject("a1", a.Transform); grandchild.AddComponent<Noted>();
        GameObject.Destroy(b);
        w.Step();
        Assert.Equal(new[] { "b" }, Noted.Order);
        Assert.Same(a.Transform, Assert.Single(root.Transform.Children));
        GameObject.Destroy(root);
        // This one is already due to go with its root; the expected order below lists it once, so
        // a second request must not run OnDestroy again.
        GameObject.Destroy(a);
        w.Step();
        Assert.Equal(new[] { "b", "a1", "a", "root" }, Noted.Order);
        Assert.False(grandchild.IsAlive || a.IsAlive || root.IsAlive);
        Assert.DoesNotContain(root, w.Engine.Renderers.Visible.ToArray().Select(r => r.GameObject));
        Assert.Null(GameObject.Find("root"));
        Assert.Null(GameObject.Find("a1"));
    }
}
