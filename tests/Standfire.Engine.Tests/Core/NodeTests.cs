namespace Standfire.Engine.Tests.Core;

public class NodeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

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

        Near(new Vector3(12, 0, 0), child.Node.Position);
        parent.Node.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Node.Position);

        var worldRotation = child.Node.Rotation;
        child.Node.DetachToRoot();
        Assert.Null(child.Node.Parent);
        Assert.Contains(child, scene.Roots);
        Near(new Vector3(2, 5, 0), child.Node.Position);
        Assert.True(Quaternion.Dot(worldRotation, child.Node.Rotation) > 0.9999f);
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
        child.Node.Position = new Vector3(-4, 7, 9);
        Near(new Vector3(-4, 7, 9), child.Node.Position);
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
