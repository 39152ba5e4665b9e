/*
 * Checks the node transform rules: axis convention, Euler read-back, parent and child poses, and
 * reparenting. Most tests use small poses with results worked out by hand. The seeded random test
 * instead compares the engine's cached world positions with FreshPosition, which recomputes them
 * from local values alone and so shares no cached state with the engine.
 */
namespace Standfire.Engine.Tests.Core;

public class NodeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unrotated forward is +Z. A yaw of 90 turns it to +X, and a pitch of 90 points it straight
    /// down.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Forward_follows_the_left_handed_y_up_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var node = host.ActiveScene!.CreateObject("N").Node;
        node.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), node.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, -90f, 0f)]
    [InlineData(0f, 450f, 0f)]
    [InlineData(45f, 359f, -10f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        var back = VectorMath.ToEuler(VectorMath.FromEuler(x, y, z));
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Wraps the input into 0 to 360 the way the read-back should: -90 becomes 270, 450 becomes
        // 90 and -10 becomes 350. The second addition is needed because % keeps the sign of a
        // negative number.
        Near(new Vector3(((x % 360) + 360) % 360, ((y % 360) + 360) % 360, ((z % 360) + 360) % 360), back, 1e-2f);
    }

    [Fact]
    public void Children_follow_their_parent_and_detaching_keeps_the_world_pose()
    {
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var scene = host.ActiveScene!;
        var parent = scene.CreateObject("P");
        parent.Node.Position = new Vector3(10, 0, 0);
        parent.Node.EulerAngles = new Vector3(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("C");
        child.Node.LocalPosition = new Vector3(0, 0, 1);

        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0) and added to the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Node.Position);
        parent.Node.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Node.Position);

        var worldRotation = child.Node.Rotation;
        child.Node.DetachToRoot();
        Assert.Null(child.Node.Parent);
        Assert.Contains(child, scene.Roots);
        Near(new Vector3(2, 5, 0), child.Node.Position);
        // The dot product is the cosine of half the angle between the two rotations, so this
        // allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(worldRotation, child.Node.Rotation) > 0.9999f);
        // The parent's scale of 2 must move into the child's own local scale, or the child would
        // shrink on detaching.
        Near(new Vector3(2, 2, 2), child.Node.LocalScale);
        Assert.Empty(parent.Node.Children);
    }

    [Fact]
    public void Setting_a_world_position_under_a_rotated_scaled_parent_lands_there()
    {
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var parent = host.ActiveScene!.CreateObject("P");
        parent.Node.Position = new Vector3(1, 2, 3);
        parent.Node.EulerAngles = new Vector3(0, 45, 0);
        parent.Node.LocalScale = new Vector3(2, 1, 3);
        var child = parent.CreateChild("C");
        // The setter has to undo the parent's offset, then its rotation, then its uneven scale.
        // The offset from the parent is (-5, 5, 6), which becomes about (-7.78, 5, 0.71) unrotated
        // and a local position of about (-3.89, 5, 0.24).
        child.Node.Position = new Vector3(-4, 7, 9);
        Near(new Vector3(-4, 7, 9), child.Node.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_poses_match_a_fresh_walk_up_the_tree_through_any_mix_of_moves_reads_and_reparenting(int seed)
    {
        // World poses are cached and marking stops at children already dirty; reading any node in any order after
        // any mix of moves at any depth must still give what a fresh walk from the root computes.
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var scene = host.ActiveScene!;
        var random = new Random(seed);
        var nodes = new List<SceneNode>();
        for (var i = 0; i < 12; i++)
        {
            var node = scene.CreateObject($"N{i}").Node;
            if (i > 0)
            {
                // Choosing among earlier nodes keeps the starting tree free of cycles.
                node.SetParent(nodes[random.Next(i)], keepWorldPose: false);
            }

            nodes.Add(node);
        }

        for (var op = 0; op < 400; op++)
        {
            var node = nodes[random.Next(nodes.Count)];
            switch (random.Next(5))
            {
                case 0:
                    node.LocalPosition = new Vector3(random.Next(-5, 6), random.Next(-5, 6), random.Next(-5, 6));
                    break;
                case 1:
                    node.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.Next(360) * 0.0174533f, random.Next(90) * 0.0174533f, 0f);
                    break;
                case 2:
                    // The scale is the same on all three axes, 1 to 3. Uneven scales under rotated
                    // parents would add shear, which a position, rotation and scale cannot hold
                    // when a world pose is kept.
                    node.LocalScale = Vector3.One * (1 + random.Next(3));
                    break;
                case 3:
                    var parent = nodes[random.Next(nodes.Count)];
                    // Skips moves that would make a cycle, which SetParent answers with an
                    // exception.
                    if (!ReferenceEquals(parent, node) && !parent.IsChildOf(node))
                    {
                        node.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                    }

                    break;
                default:
                    // Reading in the middle of the changes refreshes some cached poses while
                    // others stay dirty, the mixture in which a missed mark would show.
                    var read = nodes[random.Next(nodes.Count)];
                    Near(FreshPosition(read), read.Position, 1e-2f);
                    break;
            }
        }

        foreach (var node in nodes)
        {
            Near(FreshPosition(node), node.Position, 1e-2f);
        }
    }

    /// <summary>
    /// Walks from the root down to the node, carrying the position, rotation and scale gathered so
    /// far. The chain is collected from the node upwards, hence the backward loop.
    /// </summary>
    private static Vector3 FreshPosition(SceneNode node)
    {
        if (node.Parent is null)
        {
            return node.LocalPosition;
        }

        var chain = new List<SceneNode>();
        for (var n = node; n is not null; n = n.Parent)
        {
            chain.Add(n);
        }

        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            // A node's position is affected by its ancestors' rotation and scale but not its own,
            // so this must come before the two updates below. Under an unrotated parent at x = 1
            // with scale 3, a child at local x = 2 lands at 1 + 2 * 3 = 7.
            position += Vector3.Transform(n.LocalPosition * scale, rotation);
            rotation = Quaternion.Normalize(rotation * n.LocalRotation);
            scale *= n.LocalScale;
        }

        return position;
    }

    [Fact]
    public void A_node_cannot_become_a_child_of_its_descendant()
    {
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var a = host.ActiveScene!.CreateObject("A");
        var b = a.CreateChild("B");
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }
}
