using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Game.Clones;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Clones;

[Collection(GameStateCollection.Name)]
public class SteadyClonFrameTests
{
    [Fact]
    public void Frames_of_a_clone_following_a_running_player_and_of_one_shooting_allocate_nothing()
    {
        using var arena = new ClonArena().WithEnemy("Far", new Vector3(0f, 0f, 7f), active: false).Start();
        arena.Host.Step(2);
        var shooter = arena.Buy();
        arena.Until<ClonEscortState>(shooter, 1f);
        arena.Enemy("Far").SceneObject.SetActive(true);
        arena.Until<ClonAttackState>(shooter, 5f);

        // The player leaves the shooter to its fight, and a second clone follows the player about.
        arena.Push(0f, -1f);
        arena.Host.StepSeconds(2.4);
        arena.Release();
        var follower = arena.Buy();
        arena.Until<ClonEscortState>(follower, 1f);
        arena.Host.StepSeconds(3.0);

        var legs = new[] { (1f, 0f), (0f, 1f), (-1f, 0f), (0f, 0f) };
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (h, v) in legs)
        {
            arena.Push(h, v);
            arena.Host.StepSeconds(1.0);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.IsType<ClonAttackState>(shooter.CurrentState);
        Assert.IsType<ClonEscortState>(follower.CurrentState);
        Assert.True(shooter.Gun().Attacks.Count > 8);
    }

    [Fact]
    public void A_clone_made_with_the_level_allocates_nothing_from_its_purchase_through_its_first_fight()
    {
        using var arena = new ClonArena { ClonsPrewarmed = 2 }
            .WithEnemy("First", new Vector3(0f, 0f, 7f), active: false)
            .WithEnemy("Second", new Vector3(0f, 0f, 7f), active: false)
            .Start();
        arena.Host.Step(2);
        foreach (var name in new[] { "First", "Second" })
        {
            arena.Enemy(name).Hits.Capacity = 256;
        }

        // The level's animators declare the flags a clone sets; these bare ones learn them here instead.
        var made = new List<PlayerClon>();
        arena.Scene.FindComponents(made, includeInactive: true);
        Assert.Equal(2, made.Count);
        foreach (var clon in made)
        {
            foreach (var flag in new[] { Animations.Idle, Animations.Run, Animations.Attack })
            {
                clon.GetComponentInChildren<Animator>(includeInactive: true)!.SetBool(flag, false);
            }
        }

        // A level runs far more components than this arena; the engine's lists of them have grown to that size
        // before any clone is bought, so the arena's clones must not be the ones that make them grow.
        var crowd = new List<SceneObject>();
        for (var i = 0; i < 64; i++)
        {
            var o = arena.Scene.CreateObject("Crowd" + i);
            o.AddComponent<BusyEveryFrame>();
            crowd.Add(o);
        }

        arena.Host.Step(2);
        crowd.ForEach(o => o.Destroy());
        arena.Host.Step(2);

        // Rehearsed with the other clone: the player's first target and first bullets are then behind us, and
        // what is left is what a clone's own first fight costs.
        var point = arena.Point.GetComponent<UpgradePoint>();
        arena.Upgrade.UpgradeCharacter(point, DropType.Clon);
        var rehearsed = Assert.Single(made, c => c.SceneObject.ActiveSelf);
        arena.Until<ClonEscortState>(rehearsed, 1f);
        Fight(arena, rehearsed, "First", measured: null);

        var counted = new Counted(arena);
        counted.Run(() => arena.Upgrade.UpgradeCharacter(point, DropType.Clon));
        var bought = Assert.Single(made, c => c != rehearsed);
        Assert.True(bought.SceneObject.ActiveSelf);
        counted.Until(() => bought.CurrentState is ClonEscortState escort && escort.IsStopped);
        Fight(arena, bought, "Second", counted);

        Assert.Equal(0, counted.Allocated);
        Assert.NotEmpty(bought.Gun().Attacks);
    }

    // The enemy appears before the player, the clone goes for it and shoots until it is killed, then comes back.
    private static void Fight(ClonArena arena, PlayerClon clon, string enemy, Counted? measured)
    {
        var target = arena.Enemy(enemy);
        target.SceneObject.SetActive(true);
        Step(arena, measured, () => clon.CurrentState is ClonAttackState);
        Step(arena, measured, () => clon.Gun().Attacks.Count >= 2);
        target.Kill();
        Step(arena, measured, () => clon.CurrentState is ClonEscortState);
        target.SceneObject.SetActive(false);
    }

    private static void Step(ClonArena arena, Counted? measured, Func<bool> until)
    {
        if (measured is null)
        {
            Assert.True(arena.Host.StepUntil(until, 600));
        }
        else
        {
            measured.Until(until);
        }
    }

    private sealed class BusyEveryFrame : Component
    {
        protected override void OnPhysicsStep()
        {
        }

        protected override void OnFrame()
        {
        }

        protected override void OnLateFrame()
        {
        }
    }

    /// <summary>Adds up what the counted calls and frames allocate, one at a time, so the test's own checks stay out.</summary>
    private sealed class Counted(ClonArena arena)
    {
        public long Allocated { get; private set; }

        public void Run(Action call)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            call();
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public void Until(Func<bool> done)
        {
            for (var frame = 0; !done(); frame++)
            {
                Assert.True(frame < 600, "the fight never got there");
                var before = GC.GetAllocatedBytesForCurrentThread();
                arena.Host.Step();
                Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }
}
