using Standfire.Game.Clones;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Tests.Clones;

[Collection(GameStateCollection.Name)]
public class ClonSightTests
{
    // A wall east of the enemies' spot: from where the clone fights, an enemy put behind it is out of sight.
    private static ClonArena Walled() => new ClonArena()
        .WithWall("Wall", new Vector3(6f, 1f, 7f), new Vector3(1f, 2f, 6f))
        .WithEnemy("Runner", new Vector3(0f, 0f, 7f), active: false)
        .WithEnemy("Second", new Vector3(-2f, 0f, 7f), active: false);

    private static (PlayerClon Clon, ClonEscortState Escort) RestingClon(ClonArena arena)
    {
        arena.Host.Step(2);
        var clon = arena.Buy();
        var escort = arena.Until<ClonEscortState>(clon, 1f);
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300), $"the clone never came to rest; it is at {clon.Node.Position}");
        return (clon, escort);
    }

    [Fact]
    public void A_clone_whose_enemy_steps_behind_a_wall_walks_after_it_and_fires_again_once_it_sees_it()
    {
        using var arena = Walled().Start();
        var (clon, _) = RestingClon(arena);
        var runner = arena.Enemy("Runner");
        runner.SceneObject.SetActive(true);
        var attack = arena.Until<ClonAttackState>(clon, 5f);
        arena.Host.StepSeconds(1.1);
        var shotsBefore = clon.Gun().Attacks.Count;
        Assert.Equal(2, shotsBefore);

        runner.Node.Position = new Vector3(9f, 0f, 7f);
        var approach = arena.Until<ClonApproaching>(clon, 0.2f);
        Assert.Same(approach, attack.ApproachingState);
        Assert.Same(runner, approach.TargetEnemy);
        Assert.Equal((false, true, false), clon.Flags());
        Assert.True(clon.Agent().Speed > 0f);

        // It walks round the wall's end and stands to shoot as soon as the runner is in sight and in reach.
        var again = arena.Until<ClonAttackState>(clon, 8f);
        Assert.Same(attack, again); // the clone's one attack, aimed anew
        Assert.Same(runner, again.Enemy);
        Assert.True(HasDirectView<Standfire.Game.Combat.Enemy>.HasView(clon.Node.Position, runner.Node.Position, Standfire.Game.Tests.Combat.Arena.SightMask));
        Assert.True(Vector3.Distance(clon.Node.Position, runner.Node.Position) <= ClonArena.ClonAttackRadius + 0.5f, clon.Node.Position.ToString());
        arena.Host.StepSeconds(1.1);
        Assert.Equal(shotsBefore + 2, clon.Gun().Attacks.Count);
        Assert.All(clon.Gun().Attacks, s => Assert.Same(runner.Node, s.Target));
    }

    [Fact]
    public void A_target_that_dies_while_approached_or_while_slipping_out_of_sight_sends_the_clone_back_to_the_player_for_good()
    {
        using var arena = Walled().Start();
        var (clon, escort) = RestingClon(arena);

        // Killed while the clone is still on its way.
        var runner = arena.Enemy("Runner");
        runner.SceneObject.SetActive(true);
        arena.Until<ClonApproaching>(clon, 2f);
        arena.Host.Step(3);
        Assert.IsType<ClonApproaching>(clon.CurrentState);
        runner.Kill();
        arena.Host.Step();
        Assert.Same(escort, clon.CurrentState);
        Assert.Equal((false, true, false), clon.Flags());
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300), $"the clone never came back to rest; it is at {clon.Node.Position}");
        Assert.InRange(ClonLook.FlatDistance(clon.Node.Position, arena.Player.Node.Position), 1f, 2f);
        runner.SceneObject.SetActive(false);

        // Out of sight and dead in the same frame: the clone ends up escorting, and the approach it made on the
        // way out stays quiet even with the body lying in plain view inside its radius.
        var second = arena.Enemy("Second");
        second.SceneObject.SetActive(true);
        arena.Until<ClonAttackState>(clon, 5f);
        second.Node.Position = new Vector3(9f, 0f, 7f);
        second.Kill();
        arena.Host.Step();
        Assert.Same(escort, clon.CurrentState);
        second.Node.Position = clon.Node.Position + new Vector3(-2f, 0f, 0f);
        var shots = clon.Gun().Attacks.Count;

        arena.Host.StepSeconds(1.5);
        Assert.Same(escort, clon.CurrentState);
        Assert.True(escort.IsListening);
        Assert.Equal(ClonArena.ClonSpeed, clon.Agent().Speed);
        Assert.InRange(ClonLook.FlatDistance(clon.Node.Position, arena.Player.Node.Position), 1f, 2f);
        Assert.Equal(shots, clon.Gun().Attacks.Count);
    }
}
