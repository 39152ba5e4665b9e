using Main;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Game.Core;
using Standfire.Game.Player;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Player;

/// <summary>
/// A long run's upgrades take the saved stats far past anything a level was tried with: a fire rate below zero,
/// an attack radius wider than the level. The weapon keeps its own shortest time between shots. Speed stays
/// uncapped, so the player runs at tens of metres a second. At any of them it runs
/// on the floor of level 5 as it does at the start: it neither lifts off where two rooms' floors meet, nor climbs,
/// nor passes through a wall, the closed door or a crate it runs into, and when it stops it stands on the floor.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class ExtremeStatsTests
{
    // Where it starts, where the stick points it (it stops there), and a plane it must stay behind: a point on the
    // solid's near face and the face's outward normal.
    public static TheoryData<string, float, Vector3, Vector3, Vector3, Vector3> Runs()
    {
        var data = new TheoryData<string, float, Vector3, Vector3, Vector3, Vector3>();
        foreach (var speed in new[] { 36f, 41.4f, 55f, 150f })
        {
            // Over the seams between the rooms' floors at z = 16 and z = 34, straight and a little aslant, from
            // starts spread over one step's run: how a contact meets the next floor's edge depends on where the
            // steps fall.
            foreach (var slant in new[] { 0f, 0.0224f })
            {
                for (var k = 0; k < 12; k++)
                {
                    var start = new Vector3(-0.77f, 0f, 12f + (k * 0.07f));
                    data.Add($"over the seams, slant {slant}, start {k}", speed, start, start + (new Vector3(slant, 0f, 1f) * 30f), new Vector3(0f, 0f, 80f), new Vector3(0f, 0f, -1f));
                }
            }

            data.Add("into the closed door", speed, new Vector3(0.5f, 0f, 46f), new Vector3(0.5f, 0f, 70f), new Vector3(0f, 0f, 53.85f), new Vector3(0f, 0f, -1f));
            data.Add("slanting into the west wall", speed, new Vector3(0f, 0f, 40f), new Vector3(-30f, 0f, 48f), new Vector3(-8.75f, 0f, 0f), new Vector3(1f, 0f, 0f));
            data.Add("into a crate", speed, new Vector3(-6f, 0f, 37f), new Vector3(-6f, 0f, 60f), new Vector3(0f, 0f, 43.4f), new Vector3(0f, 0f, -1f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_fast_player_stays_on_the_floor_and_outside_what_it_runs_into(string run, float speed, Vector3 start, Vector3 goal, Vector3 face, Vector3 outward)
    {
        var input = new ScriptedInputSource();
        using var host = ShippedContent.Host(5, input);
        host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 6f, Speed = speed, Hp = 100000, Damage = 1 }, UniqSavingId.PlayerProgress);
        host.Start();
        host.Step(5);
        var player = host.ActiveScene!.FindComponent<PlayerController>()!;
        var body = player.GetComponent<Rigidbody>()!;
        body.MovePosition(start);
        host.Step(3);

        var highest = float.MinValue;
        var deepest = float.MinValue;
        for (var frame = 0; frame < 120; frame++)
        {
            var at = player.Node.Position;
            var to = new Vector2(goal.X - at.X, goal.Z - at.Z);
            input.MoveAxes = to.Length() < 0.5f ? Vector2.Zero : Vector2.Normalize(to);
            host.Step();
            at = player.Node.Position;
            highest = MathF.Max(highest, at.Y);

            // How far the body's side (its radius, 0.45) reaches past the face into the solid.
            deepest = MathF.Max(deepest, 0.45f - Vector3.Dot(at - face, outward));
        }

        // Stopped, it is back on the floor at once.
        input.MoveAxes = Vector2.Zero;
        host.Step(30);
        var landed = player.Node.Position.Y;

        // A contact at a seam may still lift it for one step at the fastest speeds, never to the height of a crate (1.2) or a wall (1.6).
        Assert.True(highest < 0.5f, $"{run} at {speed}: the player rose to {highest}");
        Assert.True(landed < 0.05f, $"{run} at {speed}: the stopped player hangs at {landed}");
        Assert.True(deepest < 0.1f, $"{run} at {speed}: the player went {deepest} into the solid, ending at {player.Node.Position}");
    }

    // Runs in which the player once left the floor or ended inside a solid: over the seam between two rooms'
    // floors, aslant; along a wall into the corner of a crate, a barrel or a doorway's wall piece. The level, the
    // speed, where it starts, and the stick, held one way for three frames and then the other.
    public static TheoryData<string, int, float, Vector2, Vector2, Vector2> Slips() => new()
    {
        { "aslant over the seam at z = 16", 4, 454f, new Vector2(-1.014f, 24.526f), new Vector2(0.2572f, -0.9664f), new Vector2(0.2572f, -0.9664f) },
        { "round a crate's corner towards the east wall", 4, 330f, new Vector2(8.305f, 34.701f), new Vector2(-0.2034f, 0.9791f), new Vector2(-0.2034f, 0.9791f) },
        { "against a doorway's wall, then along it into a barrel", 2, 454f, new Vector2(8.3f, 31.68f), new Vector2(-0.0636f, -0.998f), new Vector2(-1f, -0.0018f) },
        { "against the north wall, then along it into its corner", 4, 250f, new Vector2(6.647f, 54.699f), new Vector2(-0.3307f, -0.9438f), new Vector2(-1f, -0.004f) },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_fast_player_never_leaves_the_floor_nor_sinks_into_a_solid(string run, int level, float speed, Vector2 start, Vector2 first, Vector2 then)
    {
        var input = new ScriptedInputSource();
        using var host = ShippedContent.Host(level, input);
        host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 1f, Speed = speed, Hp = 100000, Damage = 1 }, UniqSavingId.PlayerProgress);
        host.Start();
        host.Step(3);
        var scene = host.ActiveScene!;
        var enemies = new List<Standfire.Game.Combat.Enemy>();
        scene.FindComponents(enemies);
        foreach (var enemy in enemies)
        {
            enemy.SceneObject.SetActive(false);
        }

        // Every room open, so each stands with its walls and props.
        for (var room = 1; scene.Find($"Level/Room{room}") is { } found; room++)
        {
            found.SetActive(true);
        }

        host.Step();
        var player = scene.FindComponent<PlayerController>()!;
        player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(start.X, 0f, start.Y));
        host.Step(2);
        var walls = host.Runtime.Layers.GetMask("Wall");
        var inside = new List<Collider>();
        for (var frame = 0; frame < 8; frame++)
        {
            input.MoveAxes = frame < 3 ? first : then;
            host.Step();
            var at = player.Node.Position;

            // The body's radius is 0.45: a sphere of 0.35 round its middle meets a solid only 10 cm deep in it.
            inside.Clear();
            Physics.OverlapSphere(at + new Vector3(0f, 0.9f, 0f), 0.35f, walls, inside);
            Assert.True(at.Y < 0.05f && inside.Count == 0, $"{run} at {speed}, frame {frame}: the player is at {at}, in {string.Join(", ", inside.Select(c => c.SceneObject.Path))}");
        }
    }

    [Fact]
    public void A_player_that_stops_in_the_air_lands()
    {
        using var host = ShippedContent.Host(5);
        host.Runtime.MakeCurrent();
        host.Start();
        host.Step(5);
        var player = host.ActiveScene!.FindComponent<PlayerController>()!;

        // Standing, then shooting at the room's first enemy, with the stick let go.
        player.GetComponent<Rigidbody>()!.MovePosition(player.Node.Position + new Vector3(0f, 1.5f, 0f));
        host.StepSeconds(1.5);

        Assert.True(player.Node.Position.Y < 0.05f, $"the player hangs at {player.Node.Position}");
    }

    [Fact]
    public void A_fire_rate_saved_below_zero_shoots_no_faster_than_the_weapon_allows()
    {
        using var host = ShippedContent.Host(5);
        host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = -1.9f, AttackRadius = 78f, Speed = 5f, Hp = 100000, Damage = 1 }, UniqSavingId.PlayerProgress);
        host.Start();
        host.Step(5);
        var player = host.ActiveScene!.FindComponent<PlayerController>()!;

        var shots = 0;
        var wasAttacking = false;
        var last = 0f;
        for (var frame = 0; frame < 180; frame++)
        {
            host.Step();
            if (player.CurrentState is PlayerAttackState attack)
            {
                // The timer starts again from zero at each shot.
                if (wasAttacking && attack.Timer < last)
                {
                    shots++;
                }

                wasAttacking = true;
                last = attack.Timer;
            }
        }

        // The pistol's shortest time between shots is 0.15 s: 3 s give at most 20.
        Assert.Equal(0.15f, player.FireRate);
        Assert.InRange(shots, 5, 20);
    }
}
