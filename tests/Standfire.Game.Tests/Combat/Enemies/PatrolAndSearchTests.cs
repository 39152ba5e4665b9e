/*
 * Follows one enemy through patrol, chase, search and back to patrol, checking where it goes, how
 * long it stands and which animation flags it shows. Arena prepares the enemy and its stats, and
 * each test adds walls or units before calling Start. Units are then moved by jumps, and Until or
 * UntilStanding steps the host up to the moment to be measured. Stops turns a run of frames into a
 * list of visited points and standing times. Times come from arena.Now, with tolerances given in
 * frames.
 */
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Combat.Enemies;

[Collection(GameStateCollection.Name)]
public class PatrolAndSearchTests
{
    /// <summary>
    /// Tolerances are fractions of this length, so it has to match the host's step. For a stay of 1
    /// s the accepted range is about 0.992 to 1.025 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The array order is the order in which the corners must be visited. They lie 12 units apart,
    /// so the nearest one is never in doubt.
    /// </summary>
    private static readonly Vector3[] Square =
    {
        new(-6f, 0f, -6f),
        new(6f, 0f, -6f),
        new(6f, 0f, 6f),
        new(-6f, 0f, 6f),
    };

    /// <summary>
    /// The arena is returned unstarted so that callers can still add walls and units. They must
    /// call Start themselves and dispose it.
    /// </summary>
    private static EnemyArena Arena(EnemyPlan plan) => new EnemyArena()
        .Stats(1, EnemyTypes.Pistol, damage: 1, health: 10, fireRate: 1f)
        .With(plan);

    /// <summary>One stop of the enemy: the patrol point nearest to where it stood, and for how long.</summary>
    private static List<(int Point, double Seconds)> Stops(EnemyArena arena, Vector3[] points, int count, float maxSeconds = 60f)
    {
        var agent = arena.Agent();
        var stops = new List<(int, double)>();
        // Null means the enemy was moving in the last frame. Otherwise it holds the time at which
        // the present stop was first seen.
        double? stoodSince = null;
        var frames = 0;
        // If time runs out, the list comes back shorter than asked for, and the caller's checks on
        // it fail.
        while (stops.Count < count && frames++ < maxSeconds * 60f)
        {
            arena.Host.Step();
            var standing = agent.Velocity == Vector3.Zero;
            if (standing && stoodSince is null)
            {
                stoodSince = arena.Now;
            }
            else if (!standing && stoodSince is { } since)
            {
                // A stop is recorded once the enemy moves off again, so the position is read one
                // moving frame late. At speed 3 that is about 0.05 units, well inside the 0.2
                // allowed below.
                var here = agent.Node.Position;
                var nearest = 0;
                for (var i = 1; i < points.Length; i++)
                {
                    // The strict comparison keeps the lower index when two points are equally
                    // near.
                    if (Vector3.Distance(points[i], here) < Vector3.Distance(points[nearest], here))
                    {
                        nearest = i;
                    }
                }

                Assert.True(Vector3.Distance(points[nearest], here) < 0.2f, $"stood at {here}, away from every point");
                stops.Add((nearest, arena.Now - since));
                stoodSince = null;
            }
        }

        return stops;
    }

    [Fact]
    public void Four_points_are_walked_in_child_order_round_and_round_with_a_stop_of_just_over_the_stay_time_at_each()
    {
        using var arena = Arena(new EnemyPlan { Position = new Vector3(0f, 0f, -10f), Points = Square, TimeToStay = 1f, PatrolSpeed = 3f }).Start();
        var walking = new List<(bool Idle, bool Detecting)>();
        var maxSpeed = 0f;
        // The condition doubles as a sampler: each time it is asked, it notes speed and flags,
        // until the enemy first stands still.
        arena.Host.StepUntil(
            () =>
            {
                maxSpeed = MathF.Max(maxSpeed, arena.Agent().Velocity.Length());
                var flags = arena.Flags();
                walking.Add((flags.Idle, flags.Detecting));
                return arena.Agent().Velocity == Vector3.Zero;
            },
            600);

        var stops = Stops(arena, Square, 6);

        // Six stops for four points prove that the round starts over after the last one.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, stops.Select(s => s.Point));
        // The timer counts whole frames: it tips over the stay time on the 60th, which the frame clock reads as 1 s.
        Assert.All(stops, s => Assert.InRange(s.Seconds, 1.0 - (0.5 * Frame), 1.0 + (1.5 * Frame)));
        Assert.InRange(maxSpeed, 2.5f, 3.01f);

        // Walking shows the patrol walk, standing the idle.
        Assert.Contains((false, true), walking);
        // Stops returns in the frame in which the enemy sets off from its sixth stop, so the
        // walking flags are due here.
        Assert.Equal((false, true), (arena.Flags().Idle, arena.Flags().Detecting));
        arena.UntilStanding();
        Assert.Equal((true, false), (arena.Flags().Idle, arena.Flags().Detecting));
        Assert.Same(arena.Enemy().Patrolling, arena.Enemy().CurrentState);
    }

    [Fact]
    public void A_single_point_keeps_the_enemy_standing_there()
    {
        var point = new Vector3(4f, 0f, 4f);
        using var arena = Arena(new EnemyPlan { Position = Vector3.Zero, Points = new[] { point }, TimeToStay = 0.5f }).Start();

        // Eight seconds cover the walk of about 5.7 units and many stay times of 0.5 s, so a move
        // away from the point would have had time to happen.
        arena.Host.StepSeconds(8);

        Assert.True(Vector3.Distance(point, arena.Agent().Node.Position) < 0.1f, $"enemy at {arena.Agent().Node.Position}");
        Assert.Equal(Vector3.Zero, arena.Agent().Velocity);
        Assert.Equal((true, false), (arena.Flags().Idle, arena.Flags().Detecting));
    }

    [Fact]
    public void A_unit_behind_a_wall_inside_the_detection_volume_starts_no_chase_until_it_steps_into_view()
    {
        // The wall spans x from -2 to 2 at z = 3, right across the line from the enemy at the
        // origin to the unit at z = 6.
        using var arena = Arena(new EnemyPlan { Position = Vector3.Zero, RunSpeed = 5f, PatrolSpeed = 2f })
            .WithWall("Wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.5f))
            .WithUnit("Player", new Vector3(0f, 0f, 6f))
            .Start();

        arena.Host.StepSeconds(2);
        Assert.Same(arena.Enemy().Patrolling, arena.Enemy().CurrentState);

        // The new line of sight is the diagonal x = z. It passes the wall's depth at x of 2.75 or
        // more, clear of its edge at 2.
        arena.Move("Player", new Vector3(5f, 0f, 5f));
        var chase = arena.Until<StraightForwardApproachingState>(seconds: 0.1f);

        Assert.Same(chase, arena.Enemy().Patrolling!.ApproachingState);
        Assert.Equal(5f, arena.Agent().Speed);
        Assert.Equal((false, true, false, false), arena.Flags());
        Assert.Equal(new Vector3(5f, 0f, 5f), arena.Agent().Destination);

        // It runs at the unit, not at patrol pace.
        arena.Host.StepSeconds(0.3f);
        // After 0.3 s the agent has had time to gather speed. The lower bound of 4 lies well above
        // the patrol speed of 2.
        Assert.InRange(arena.Agent().Velocity.Length(), 4f, 5.01f);
        Assert.True(Vector3.Dot(arena.Agent().Velocity, new Vector3(1f, 0f, 1f)) > 0f);
    }

    [Fact]
    public void Losing_sight_sends_the_enemy_on_to_the_last_place_where_it_stands_longer_than_the_wait_then_patrols_from_the_first_point()
    {
        var points = new[] { new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, -8f) };
        // The attack radius of 1 keeps an attack from cutting into the chase, and the unit starts
        // far outside the detection radius of 8.
        using var arena = Arena(new EnemyPlan { Position = new Vector3(0f, 0f, -8f), Points = points, WaitingAfterLosingTarget = 1.5f, PatrolSpeed = 2f, RunSpeed = 5f, DetectionRadius = 8f, AttackRadius = 1f })
            .WithUnit("Player", new Vector3(30f, 0f, 30f))
            .Start();
        arena.Host.StepSeconds(0.5f);
        arena.Move("Player", new Vector3(0f, 0f, -2f));
        var chase = arena.Until<StraightForwardApproachingState>(seconds: 0.5f);
        // This must be read before the unit jumps away, since it is the place the search is
        // expected to head for.
        var lastSeen = arena.Agent().Destination;

        // The unit is gone from the volume at once: the enemy searches where it last aimed.
        arena.Move("Player", new Vector3(30f, 0f, 30f));
        var search = arena.Until<StraightForwardDetectingState>(seconds: 0.2f);
        // Chase and search refer to each other, so the enemy passes between the same two objects.
        Assert.Same(chase, search.ApproachingState);
        Assert.Same(search, chase.DetectingState);
        Assert.Equal(5f, arena.Agent().Speed);
        Assert.Equal(lastSeen, arena.Agent().Destination);

        arena.UntilStanding();
        var stoodAt = arena.Now;
        Assert.True(Vector3.Distance(lastSeen, arena.Agent().Node.Position) < 0.2f, $"searched at {arena.Agent().Node.Position}, not {lastSeen}");
        // The idle flag is checked one frame after the enemy has come to rest.
        arena.Host.Step();
        Assert.Equal((true, false), (arena.Flags().Idle, arena.Flags().Run));

        arena.Until<StraightForwardPatrollingState>(seconds: 3f);
        Assert.InRange(arena.Now - stoodAt, 1.5 - (0.5 * Frame), 1.5 + (1.5 * Frame));
        Assert.Equal(2f, arena.Agent().Speed);
        Assert.Equal(points[0], arena.Agent().Destination);
    }

    [Fact]
    public void A_unit_back_in_view_during_the_search_resumes_the_same_chase_at_once()
    {
        // The wait of 5 s is far longer than the time spent standing below, so the search cannot
        // run out before the unit comes back.
        using var arena = Arena(new EnemyPlan { Position = Vector3.Zero, WaitingAfterLosingTarget = 5f, AttackRadius = 1f })
            .WithWall("Wall", new Vector3(0f, 1f, 9f), new Vector3(4f, 2f, 0.5f))
            .WithUnit("Player", new Vector3(0f, 0f, 6f))
            .Start();
        var chase = arena.Until<StraightForwardApproachingState>(seconds: 0.5f);
        arena.Move("Player", new Vector3(30f, 0f, 30f));
        var search = arena.Until<StraightForwardDetectingState>(seconds: 0.2f);
        arena.UntilStanding();
        arena.Host.StepSeconds(1f);

        // Behind the wall it is in the volume but unseen: the search goes on.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 6f), arena.Agent().Node.Position) < 0.5f, $"searching at {arena.Agent().Node.Position}");
        arena.Move("Player", new Vector3(0f, 0f, 11f));
        arena.Host.StepSeconds(0.5f);
        Assert.Same(search, arena.Enemy().CurrentState);

        // From about (0, 0, 6) this spot lies 5 units to the side, well away from the wall at z =
        // 9.
        arena.Move("Player", new Vector3(5f, 0f, 6f));
        arena.Host.Step(2);

        Assert.Same(chase, arena.Enemy().CurrentState);
        Assert.Equal((false, true, false, false), arena.Flags());

        // The chase takes the unit's place from its own watch, at its next physics step.
        arena.Host.Step(3);
        Assert.Equal(new Vector3(5f, 0f, 6f), arena.Agent().Destination);
    }

    [Fact]
    public void The_stay_timer_carries_over_an_interruption_so_the_enemy_back_on_patrol_stands_only_the_rest_of_it()
    {
        var points = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -10f) };
        using var arena = Arena(new EnemyPlan { Position = points[0], Points = points, TimeToStay = 1f, WaitingAfterLosingTarget = 0.5f, AttackRadius = 1f })
            .WithUnit("Player", new Vector3(30f, 0f, 30f))
            .Start();
        arena.UntilStanding();
        // This uses up 0.8 s of the 1 s stay, leaving 0.2 s for the return.
        arena.Host.StepSeconds(0.8f);

        // A unit shows itself beside the point and is gone again.
        arena.Move("Player", points[0] + new Vector3(4f, 0f, 0f));
        arena.Until<StraightForwardApproachingState>(seconds: 0.2f);
        arena.Move("Player", new Vector3(30f, 0f, 30f));
        arena.Until<StraightForwardDetectingState>(seconds: 0.2f);
        arena.Until<StraightForwardPatrollingState>(seconds: 5f);

        // Back at the first point it stands the 0.2 s left, not a whole second.
        var stops = Stops(arena, points, 1);
        Assert.Equal(0, stops[0].Point);
        // A timer restarted on the return would give about 1 s and fall outside this range.
        Assert.InRange(stops[0].Seconds, 0.15, 0.3);
    }
}
