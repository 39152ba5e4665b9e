/*
 * Flies pooled bullets and rockets through a CombatScene and checks what they hit, what they show
 * and how they go back to their pool. The callback given to CombatScene builds the targets, so
 * locals that start as null! are filled before a projectile is pulled. A flight counts as over
 * when the projectile's scene object goes inactive, and hits, effects and PooledCount are read
 * after that. The last two tests skip the flight: one calls Explode directly to measure
 * allocation, the other watches an unlaunched rocket's sphere grow.
 */
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Pool;
using Standfire.Game.Tests.Player;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Combat;

[Collection(GameStateCollection.Name)]
public class ProjectileTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_at_damage_level_2_shows_its_third_trail_and_on_impact_hurts_once_plays_its_second_effect_and_returns(bool receiver)
    {
        // One of dummy and wall is assigned, depending on receiver. The aim below is chosen by the
        // same flag, so the unassigned one is not touched.
        TargetDummy dummy = null!;
        SceneObject wall = null!;
        using var combat = new CombatScene((scene, _) =>
        {
            if (receiver)
            {
                dummy = Arena.Enemy(scene, "Target", new Vector3(0f, 0f, 10f));
            }
            else
            {
                wall = Arena.Box(scene, "Wall", new Vector3(0f, 1f, 10f), new Vector3(4f, 4f, 0.5f));
            }
        });
        var pool = new ObjectPool<Bullet>(Bullets.Template(speed: 30f), 0);
        var bullet = pool.Pull(new Vector3(0f, 1f, 0f));
        var aim = receiver ? dummy.Node : wall.Node;
        // Damage 7 is what the dummy must record, and level 2 picks the trail at index 2. No frame
        // runs before the trails are checked, so they must be right as soon as Launch returns.
        bullet.Launch(aim, 7, 2);

        Assert.Equal(new[] { false, false, true }, bullet.Get<SceneObject[]>("_trails").Select(t => t.ActiveSelf));
        Assert.True(combat.Host.StepUntil(() => !bullet.SceneObject.ActiveSelf, 60), "the bullet never hit");

        if (receiver)
        {
            Assert.Equal(new[] { 7 }, dummy.Hits);
        }

        // Read after the impact: level 2 is expected to play the effect at index 1. Its parent
        // must be null, so it no longer hangs under the bullet, whose object is inactive by now.
        var (first, second) = (bullet.Get<ParticleEffect[]>("_bulletImpacts")[0], bullet.Get<ParticleEffect[]>("_bulletImpacts")[1]);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Null(second.Node.Parent);
        // Height of the struck surface along z: the dummy's front is taken as 0.4 before its
        // centre, giving 9.6, and the wall is 0.5 thick, giving 9.75. The effect may lie from 0.2
        // before that to 0.3 behind it.
        var face = receiver ? 10f - 0.4f : 10f - 0.25f;
        Assert.InRange(second.Node.Position.Z, face - 0.2f, face + 0.3f);

        // Sprays away from the origin of what was hit.
        Assert.True(Vector3.Dot(second.Node.Forward, second.Node.Position - aim.Position) > 0.5f, second.Node.Forward.ToString());
        Assert.Equal(1, pool.PooledCount);
        // Launch was given 2, yet 1 is expected once the bullet is back, the same number as the
        // index of the effect that played.
        Assert.Equal(1, bullet.DamageLevel);
    }

    [Fact]
    public void A_pooled_bullet_hits_on_every_flight_at_the_same_place()
    {
        TargetDummy dummy = null!;
        using var combat = new CombatScene((scene, _) => dummy = Arena.Enemy(scene, "Target", new Vector3(0f, 0f, 4f)));
        // One pool serves the four flights. A bullet is back before the next Pull, so state left
        // over from an earlier flight would show up as a missed hit or a different end point.
        var pool = new ObjectPool<Bullet>(Bullets.Template(speed: 30f), 0);
        var ends = new List<float>();

        for (var flight = 1; flight <= 4; flight++)
        {
            var bullet = pool.Pull(new Vector3(0f, 1f, 0.8f));
            bullet.Launch(dummy.Node, 10, 0);
            Assert.True(combat.Host.StepUntil(() => !bullet.SceneObject.ActiveSelf, 40), $"flight {flight} never ended");
            Assert.Equal(flight, dummy.Hits.Count);
            ends.Add(bullet.Node.Position.Z);
            // Leaves time for a late second hit. If flight 1 hurt twice, the count would be 3
            // instead of 2 when flight 2 ends.
            combat.Host.Step(30);
        }

        // Compares the end points with the first one, to two decimals.
        Assert.All(ends, z => Assert.Equal(ends[0], z, 2));
    }

    [Fact]
    public void A_bullet_keeps_the_aim_it_took_at_launch_when_the_target_moves_and_flies_on_when_it_hits_nothing()
    {
        TargetDummy dummy = null!;
        using var combat = new CombatScene((scene, _) => dummy = Arena.Enemy(scene, "Target", new Vector3(5f, 0f, 10f)));
        var pool = new ObjectPool<Bullet>(Bullets.Template(speed: 20f), 0);
        var bullet = pool.Pull(new Vector3(0f, 1f, 0f));
        bullet.Launch(dummy.Node, 5, 0);
        // The bullet starts at height 1 and the target stands at height 0, yet the expected
        // direction has no y part: the aim is one unit above the target's position.
        var aim = Vector3.Normalize(new Vector3(5f, 0f, 10f));
        Assert.True(Vector3.Dot(bullet.Node.Forward, aim) > 0.999f);

        // Moved after launch and before the first frame, so a bullet that followed its target
        // would turn away from aim.
        dummy.Node.Position = new Vector3(-50f, 0f, 0f);
        combat.Host.StepSeconds(2.0);

        Assert.True(bullet.SceneObject.ActiveSelf);
        Assert.Empty(dummy.Hits);
        var velocity = bullet.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(20f, velocity.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), aim) > 0.999f);
        // At 20 units a second for 2 seconds the bullet covers about 40 units along aim, and 35
        // leaves some slack.
        Assert.True(Vector3.Dot(bullet.Node.Position, aim) > 35f, bullet.Node.Position.ToString());
    }

    [Fact]
    public void A_rocket_hurts_every_receiver_within_half_its_radius_pushes_loose_bodies_there_and_leaves_the_rest()
    {
        var near = new List<DamageProbe>();
        DamageProbe far = null!;
        Rigidbody crateNear = null!;
        Rigidbody crateFar = null!;
        using var combat = new CombatScene((scene, _) =>
        {
            // The shooter standing beside its own blast is hurt like anyone else.
            near.Add(Arena.Box(scene, "Shooter", new Vector3(-1f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Arena.Default).AddComponent<DamageProbe>());
            near.Add(Arena.Box(scene, "Barrel", new Vector3(0f, 0.25f, 1.5f), new Vector3(0.5f, 0.5f, 0.5f), Arena.Default).AddComponent<DamageProbe>());
            far = Arena.Box(scene, "Far", new Vector3(0f, 0.25f, -3.5f), new Vector3(0.5f, 0.5f, 0.5f), Arena.Default).AddComponent<DamageProbe>();
            crateNear = Arena.Crate(scene, "CrateNear", new Vector3(1.5f, 0.3f, 0f));
            crateFar = Arena.Crate(scene, "CrateFar", new Vector3(3.5f, 0.3f, 0f));
        });
        // Radius 4 means a reach of 2. The near objects lie 1 to 1.5 units from the centre and the
        // far ones 3.5, which is inside 4 but outside 2, so a blast using the full radius would
        // fail the test.
        var pool = new ObjectPool<Rocket>(combat.RocketTemplate(radius: 4f, force: 400f), combat.Scene.Container);
        using var log = Log.Capture();
        // Drops the sounds made while the scene was set up, so that the single boom below belongs
        // to the blast.
        combat.Audio.Clear();

        var rocket = pool.PullInjected(new Vector3(0f, 0.6f, 0f));
        rocket.Launch(new Vector3(0f, 0f, 0f), Vector3.Zero, 45f, 30);
        Assert.True(combat.Host.StepUntil(() => !rocket.SceneObject.ActiveSelf, 120), "the rocket never landed");

        Assert.All(near, probe => Assert.Equal(new[] { 30 }, probe.Hits));
        Assert.Empty(far.Hits);
        // The crate sits on the x axis, so a push straight away from the blast gives it speed
        // along +x and next to none along z.
        Assert.True(crateNear.Velocity.X > 3f && MathF.Abs(crateNear.Velocity.Z) < 0.1f, crateNear.Velocity.ToString());
        Assert.Equal(Vector3.Zero, crateFar.Velocity);
        // The names are sorted because the order in which the blast finds its receivers doesn't
        // matter here. Far is let through the filter so that logging it would fail the test.
        Assert.Equal(new[] { "Barrel", "Shooter" }, log.Lines(LogLevel.Info).Where(l => l is "Shooter" or "Barrel" or "Far").Order());
        Assert.Equal(new[] { "boom" }, combat.Audio.Played);
        Assert.True(rocket.Get<ParticleEffect>("_explosionParticles").IsPlaying);
        Assert.Equal(Quaternion.Identity, rocket.Get<ParticleEffect>("_explosionParticles").Node.Rotation);
        Assert.InRange(rocket.Get<ParticleEffect>("_explosionParticles").Node.Position.Y, 0f, 0.6f);
        Assert.Equal(1, pool.PooledCount);
    }

    [Fact]
    public void A_rocket_explodes_once_per_launch_again_after_a_new_pull_and_a_rocket_put_away_unexploded_keeps_no_second_watch()
    {
        DamageProbe probe = null!;
        using var combat = new CombatScene((scene, _) =>
            probe = Arena.Box(scene, "Barrel", new Vector3(0f, 0.25f, 1f), new Vector3(0.5f, 0.5f, 0.5f), Arena.Default).AddComponent<DamageProbe>());
        var pool = new ObjectPool<Rocket>(combat.RocketTemplate(radius: 4f), combat.Scene.Container);

        // Runs one full flight from pull to return. The five extra steps at the end give a second
        // explosion time to add a hit before the caller checks the list.
        void Drop()
        {
            var rocket = pool.PullInjected(new Vector3(0f, 0.6f, 0f));
            rocket.Node.Position = new Vector3(0f, 0.6f, 0f);
            rocket.Launch(Vector3.Zero, Vector3.Zero, 45f, 10);
            Assert.True(combat.Host.StepUntil(() => !rocket.SceneObject.ActiveSelf, 120), "the rocket never landed");
            combat.Host.Step(5);
        }

        Drop();
        Assert.Equal(new[] { 10 }, probe.Hits);
        Drop();
        Assert.Equal(new[] { 10, 10 }, probe.Hits);

        // Switched off in flight, then pulled again: one blast, not two.
        var stray = pool.PullInjected(new Vector3(0f, 20f, 0f));
        stray.SceneObject.SetActive(false);
        Drop();
        Assert.Equal(new[] { 10, 10, 10 }, probe.Hits);
        // Four pulls were made, and one pooled rocket at the end shows that they shared it. A
        // further rocket made along the way would raise the count to 2.
        Assert.Equal(1, pool.PooledCount);
    }

    [Fact]
    public void A_rocket_touching_two_things_in_one_step_explodes_once()
    {
        DamageProbe probe = null!;
        var wallTouches = 0;
        using var combat = new CombatScene((scene, _) =>
        {
            probe = Arena.Box(scene, "Barrel", new Vector3(0f, 0.25f, 1f), new Vector3(0.5f, 0.5f, 0.5f), Arena.Default).AddComponent<DamageProbe>();
            // Counts the wall's own contacts. Without this proof that the wall was touched, a
            // single hit on the barrel could simply mean that the rocket met the floor alone.
            Arena.Box(scene, "Wall", new Vector3(0.3f, 1f, 0f), new Vector3(0.5f, 2f, 2f)).GetComponent<BoxCollider>()!
                .CollisionEnters().Subscribe(_ => wallTouches++);
        });
        var pool = new ObjectPool<Rocket>(combat.RocketTemplate(radius: 4f), combat.Scene.Container);

        // Launched into the corner of the floor and the wall: both touch it in the same step.
        var rocket = pool.PullInjected(new Vector3(0f, 0.2f, 0f));
        rocket.Launch(Vector3.Zero, Vector3.Zero, 45f, 10);
        combat.Host.Step(3);

        Assert.False(rocket.SceneObject.ActiveSelf);
        Assert.Equal(1, wallTouches);
        Assert.Equal(new[] { 10 }, probe.Hits);
    }

    [Fact]
    public void A_blast_in_a_crowd_allocates_nothing_once_the_level_has_loaded()
    {
        using var combat = new CombatScene((scene, _) =>
        {
            // Far more triggers within the blast than a list starts with: coins and sight spheres in a crowded fight.
            for (var i = 0; i < 150; i++)
            {
                // Fifteen columns by ten rows, x from -1.5 to 1.3 and z from -1 to 0.8, so the
                // coins lie well inside the reach of 4 that radius 8 gives.
                Arena.Box(scene, "Coin" + i, new Vector3((i % 15) * 0.2f - 1.5f, 0.5f, (i / 15) * 0.2f - 1f), new Vector3(0.1f, 0.1f, 0.1f), Arena.Default)
                    .GetComponent<BoxCollider>()!.IsTrigger = true;
            }
        });
        var pool = new ObjectPool<Rocket>(combat.RocketTemplate(radius: 8f), combat.Scene.Container);
        // Filled at load, as a launcher's pool is.
        pool.SpawnInjected(3, new Vector3(0f, 30f, 0f));
        var rockets = new Rocket[3];
        for (var i = 0; i < rockets.Length; i++)
        {
            // Kept 5 units apart and high up, with gravity off, so that they neither touch nor
            // land before Blast moves them.
            rockets[i] = pool.PullInjected(new Vector3(5f * i, 30f, 0f));
            rockets[i].GetComponent<Rigidbody>()!.UseGravity = false;

            // Silent: the test's recording sound backend writes a line per sound, the game's plays it.
            EditorValues.Set(rockets[i], "_explosionSound", null);
        }

        LevelPrewarm.Prewarm(combat.Scene);
        combat.Host.Step(3);

        // Moves the rocket before the first reading, so the bytes counted are those of Explode on
        // this thread. Explode is called directly, which keeps physics steps out of the figure.
        long Blast(Rocket rocket)
        {
            rocket.Node.Position = new Vector3(0f, 0.5f, 0f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            rocket.Explode();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Each rocket's first blast. The first warms the code; of the two measured, the runtime's one-time code
        // preparation can land in one, never in both (a rocket's own list grew in each).
        Blast(rockets[0]);
        var second = Blast(rockets[1]);
        var third = Blast(rockets[2]);
        Assert.True(second == 0 || third == 0, $"blasts allocated {second} and {third} bytes");
    }

    [Fact]
    public void The_rocket_sphere_grows_to_about_half_its_radius_in_half_a_second_and_stops_just_below_full_size()
    {
        using var combat = new CombatScene();
        var pool = new ObjectPool<Rocket>(combat.RocketTemplate(radius: 4f), combat.Scene.Container);
        var rocket = pool.PullInjected(new Vector3(0f, 50f, 0f));
        // The rocket is pulled but not launched, and without gravity it can't land and return
        // during the two seconds watched. The sphere must therefore grow from the pull alone.
        rocket.GetComponent<Rigidbody>()!.UseGravity = false;
        var sphere = rocket.Get<SceneNode>("_graphicSphere");
        Assert.Equal(Vector3.Zero, sphere.LocalScale);

        combat.Host.StepSeconds(0.5);
        Assert.InRange(sphere.LocalScale.X, 1.8f, 2.1f);
        Assert.Equal(sphere.LocalScale.X, sphere.LocalScale.Y);

        // Now 1.5 seconds in, with the scale between 3.8 and the radius of 4. The exact comparison
        // half a second later proves that growth has ended and isn't just slow.
        combat.Host.StepSeconds(1.0);
        var last = sphere.LocalScale.X;
        Assert.InRange(last, 3.8f, 4f);
        combat.Host.StepSeconds(0.5);
        Assert.Equal(last, sphere.LocalScale.X);
    }
}
