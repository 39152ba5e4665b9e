using Standfire.Desktop.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class PoseLibraryTests
{
    [Theory]
    [InlineData("", PoseKind.None)]
    [InlineData("Idle", PoseKind.Idle)]
    [InlineData("Run", PoseKind.Run)]
    [InlineData("Walk On Patrol", PoseKind.Walk)]
    [InlineData("Attack", PoseKind.Attack)]
    [InlineData("WindUp", PoseKind.WindUp)]
    [InlineData("Shoot 2", PoseKind.Attack)]
    [InlineData("Death", PoseKind.Death)]
    [InlineData("Roar", PoseKind.Roar)]
    [InlineData("UpgradeSpeed", PoseKind.Upgrade)]
    [InlineData("Open Door", PoseKind.Open)]
    [InlineData("Something Else", PoseKind.Idle)]
    public void A_state_name_picks_its_motion(string state, PoseKind kind)
    {
        Assert.Equal(kind, PoseLibrary.KindOf(state));
    }

    [Fact]
    public void A_dead_model_ends_lying_down_and_stays_there()
    {
        var up = Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Pose(PoseKind.Death, 0.5f));
        var later = Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Pose(PoseKind.Death, 3f));

        Assert.True(up.Y < 0.1f, $"still standing: up is {up}");
        Assert.Equal(up, later);
        Assert.Equal(Vector3.UnitY, Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Pose(PoseKind.Death, 0f)));
    }

    [Theory]
    [InlineData(PoseKind.Idle)]
    [InlineData(PoseKind.Run)]
    [InlineData(PoseKind.Walk)]
    [InlineData(PoseKind.Attack)]
    [InlineData(PoseKind.WindUp)]
    [InlineData(PoseKind.Roar)]
    [InlineData(PoseKind.Upgrade)]
    public void Looping_motions_stay_near_the_rest_pose(PoseKind kind)
    {
        for (var t = 0f; t < 3f; t += 0.05f)
        {
            var moved = Vector3.Transform(new Vector3(0f, 1f, 0f), PoseLibrary.Pose(kind, t));
            Assert.True(Vector3.Distance(moved, new Vector3(0f, 1f, 0f)) < 0.35f, $"{kind} at {t}: the head went to {moved}");
        }
    }
}
