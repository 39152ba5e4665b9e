/*
 * Checks that the stick gives only a direction: any non-zero push must run the player at the full
 * speed of 5 and turn it that way. Each case settles the player, holds one push for a second and
 * compares velocity, facing and distance covered with the normalised push.
 */
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Player;

[Collection(GameStateCollection.Name)]
public class RunningTests
{
    /// <summary>
    /// The lengths differ on purpose: a push of 0.2 must run as fast as a push of 1.
    /// </summary>
    public static TheoryData<float, float> Pushes => new()
    {
        { 1f, 0f },
        { 0f, 1f },
        { 0f, 0.5f },
        { -0.3f, -0.3f },
        { 0.1f, -0.9f },
        { -0.2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_stick_runs_the_player_along_world_axes_at_full_speed_whatever_the_push_facing_where_it_runs(float horizontal, float vertical)
    {
        using var rig = new PlayerRig();
        rig.Host.Step(5);
        var start = rig.Player.Node.Position;

        rig.Push(horizontal, vertical);
        rig.Host.Step();
        Assert.IsType<PlayerRunningState>(rig.Player.CurrentState);
        rig.Host.StepSeconds(1.0);

        // For the push (-0.3, -0.3) this gives about (-0.71, 0, -0.71), so the expected velocity
        // is about -3.54 on both X and Z.
        var expected = Vector3.Normalize(new Vector3(horizontal, 0f, vertical));
        var velocity = rig.Body.Velocity;
        // Set to full speed every physics step; the floor's friction takes a little of it within the step.
        Assert.True(Vector3.Distance(expected * 5f, velocity with { Y = 0f }) < 0.1f, velocity.ToString());
        Assert.True(Vector3.Dot(rig.Player.Node.Forward, expected) > 0.999f, rig.Player.Node.Forward.ToString());
        var travelled = rig.Player.Node.Position - start;
        Assert.InRange(Vector3.Dot(travelled, expected), 4.5f, 5.5f);
    }
}
