/*
 * Runs one bought clone through the escort cycle: it settles beside the standing player, sets off
 * when steering is pushed, and settles again after release. The theory repeats this for a diagonal
 * and two single-axis pushes. IsStopped and the flag triple are checked together at each stage,
 * (true, false, false) at rest and (false, true, false) on the run.
 */
using Standfire.Game.Clones;

namespace Standfire.Game.Tests.Clones;

[Collection(GameStateCollection.Name)]
public class ClonEscortTests
{
    public static TheoryData<float, float> Steering => new()
    {
        { 0.7f, 0.7f },

        // A keyboard walks straight ahead with the other axis exactly 0; the clone runs along all the same.
        { 0f, 1f },
        { -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void A_resting_clone_runs_again_when_the_player_steers_off_and_rests_when_it_has_caught_up(float horizontal, float vertical)
    {
        using var arena = new ClonArena().Start();
        arena.Host.Step(2);
        var clon = arena.Buy();
        var escort = arena.Until<ClonEscortState>(clon, 1f);
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300));
        // Thirty more frames show that the stop holds while the player stands still.
        arena.Host.Step(30);
        Assert.True(escort.IsStopped);
        Assert.Equal((true, false, false), clon.Flags());

        arena.Push(horizontal, vertical);
        Assert.True(arena.Host.StepUntil(() => clon.Agent().Velocity.Length() > 0.1f, 120), "the clone never set off after the player");
        // The wait ends on speed alone, so one further frame passes before the state and flags are
        // read.
        arena.Host.Step();
        Assert.False(escort.IsStopped);
        Assert.Equal((false, true, false), clon.Flags());
        arena.Host.StepSeconds(1.0);
        Assert.Equal((false, true, false), clon.Flags());

        arena.Release();
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300), $"the clone never caught up; it is at {clon.Node.Position}, the player at {arena.Player.Node.Position}");
        Assert.InRange(ClonLook.FlatDistance(clon.Node.Position, arena.Player.Node.Position), 1f, 2f);
        Assert.Equal((true, false, false), clon.Flags());
    }
}
