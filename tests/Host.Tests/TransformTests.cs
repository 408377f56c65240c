/*
 * Pins down the conventions of Rotations and Transform: the order of angles, the facing axis,
 * world against local poses, reparenting and sibling order. The tests build small trees of
 * SceneObject, change a pose through one property and read it through another, so a stale or
 * wrongly composed world pose shows up as a wrong vector. Expected values are worked out by hand,
 * except in the long random test, which recomputes them from the chain of local poses.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

public class TransformTests : HostTest
{
    /// <summary>
    /// The bound is strict and a NaN distance fails it too, so a broken rotation cannot pass
    /// unnoticed.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // z 90 turns +x into +y; then x 90 turns +y into +z; then y 90 turns +z into +x
        var q = Rotations.Euler(90, 90, 90);
        // The order is what makes this end at +x: turning about x first, then z, then y would
        // leave the vector at +y.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        var onlyY = Rotations.Euler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, onlyY)); // yaw 90 turns forward to the right
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.True(Rotations.Angle(Rotations.Euler(x, y, z), Rotations.Euler(back)) < 0.01f);
        // This compares the angles themselves, so 270 must come back as 270 and not as -90,
        // although both are the same rotation.
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void LookRotationFacesTheDirectionWithUpKept()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        var s = Rotations.Slerp(Quaternion.Identity, Rotations.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, s), 2);
    }

    [Fact]
    public void WorldPoseFollowsTheParentChainAndConvertsBetweenSpaces()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by yaw 90 to (2, 0, 0), then moved by the
        // parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions take the rotation only: the parent's scale of 2 must not lengthen the result.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 2, 2), child.LossyScale);
        var m = child.WorldToLocal;
        Near(Vector3.Zero, Vector3.Transform(child.Position, m));
        // The child's pose has already been read, so this move must also renew whatever was kept
        // from those reads.
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalPose()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 1, 1);
        b.SetParent(a, keepWorldPose: true);
        Near(new Vector3(1, 1, 1), b.Position);
        Near(new Vector3(-4, 1, 1), b.LocalPosition);
        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(1, 1, 1);
        c.SetParent(a, keepWorldPose: false);
        Near(new Vector3(6, 1, 1), c.Position);
        // With no second argument the world pose is kept, as the unchanged position shows.
        c.SetParent(null);
        Near(new Vector3(6, 1, 1), c.Position);
        Assert.Contains(c.SceneObject, _host.Scenes.KeptScene.RootObjects);
    }

    [Fact]
    public void SiblingOrderCanBeReadAndChanged()
    {
        var root = new SceneObject("root");
        var x = new SceneObject("x", root).Transform;
        var y = new SceneObject("y", root).Transform;
        var z = new SceneObject("z", root).Transform;
        Assert.Equal(new[] { 0, 1, 2 }, new[] { x.GetSiblingIndex(), y.GetSiblingIndex(), z.GetSiblingIndex() });
        // From x, y, z this gives z, x, y, and the next call makes it z, y, x.
        z.SetAsFirstSibling();
        x.SetAsLastSibling();
        Assert.Equal(new[] { "z", "y", "x" }, root.Transform.Children.Select(t => t.Name));
        y.SetSiblingIndex(0);
        Assert.Equal(new[] { "y", "z", "x" }, root.Transform.Children.Select(t => t.Name));
        Assert.Same(x, root.Transform.Find("x"));
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
    /// <summary>
    /// A move reaches only what below it has a cached world pose or hears moves; whatever the order of moves,
    /// reparentings, destructions and reads, every world pose read must be the one its chain of local poses gives.
    /// </summary>
    [Fact]
    public void WorldPosesStayRightThroughMovesReparentingsDestructionsAndReadsInAnyOrder()
    {
        var rng = new Random(7);
        var nodes = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            // The first node has to be a root, as there is nothing yet to pick a parent from.
            var t = i == 0 || rng.Next(5) == 0 ? new SceneObject("n" + i).Transform : new SceneObject("n" + i, nodes[rng.Next(nodes.Count)].SceneObject).Transform;
            t.LocalPosition = new Vector3(rng.Next(-3, 4), rng.Next(-3, 4), rng.Next(-3, 4));
            nodes.Add(t);
        }
        Vector3 Expected(Transform t)
        {
            // With row vectors a local matrix is scale, then rotation, then translation, and
            // parents are multiplied on the right up to the root.
            var m = Matrix4x4.Identity;
            for (var c = t; c != null; c = c.Parent)
                m *= Matrix4x4.CreateScale(c.LocalScale) * Matrix4x4.CreateFromQuaternion(c.LocalRotation) * Matrix4x4.CreateTranslation(c.LocalPosition);
            return m.Translation;
        }
        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(7))
            {
                case 0: t.LocalPosition += new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), rng.Next(-2, 3)); break;
                case 1: t.LocalRotation = Rotations.Euler(rng.Next(0, 360), rng.Next(0, 360), 0); break;
                case 2: t.LocalScale = new Vector3(rng.Next(1, 3)); break;
                case 3:
                    var to = rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)];
                    // Moving a node under its own descendant throws, so such picks are skipped.
                    if (to == null || !to.IsChildOf(t)) t.SetParent(to, keepWorldPose: rng.Next(2) == 0);
                    break;
                // Only leaves are destroyed, so no other node in the list goes with them. When the
                // guard fails, control goes to the default case and the node is read instead.
                case 4 when t.ChildCount == 0 && nodes.Count > 8:
                    SceneObject.DestroyImmediate(t.SceneObject);
                    nodes.Remove(t);
                    break;
                default:
                    // The tolerance grows with the distance from the origin, to 0.1 at length 9,
                    // leaving room for rounding built up over many steps.
                    Near(Expected(t), t.Position, 1e-2f * (1f + Expected(t).Length()));
                    break;
            }
        }
        foreach (var n in nodes) Near(Expected(n), n.Position, 1e-2f * (1f + Expected(n).Length()));
    }
}
