/*
 * Checks what a particle effect emits, how its particles move and fade, when it takes part in the
 * frame, and that simulating it allocates no memory. Start builds a scene with one effect at (1,
 * 2, 3) and applies the test's settings before the first step. A test then calls Play and either
 * steps the host or drives Simulate directly, and reads the live particles and their count. The
 * caller owns the returned host and disposes of it.
 */
using Standfire.Engine.Particles;

namespace Standfire.Engine.Tests.Particles;

public class ParticleEffectTests
{
    private static (GameHost Host, ParticleEffect Effect) Start(Action<ParticleEffect> setUp)
    {
        ParticleEffect effect = null!;
        var host = GameHost.ForScene(scene =>
        {
            var obj = scene.CreateObject("Explosion");
            obj.Node.Position = new Vector3(1f, 2f, 3f);
            effect = obj.AddComponent<ParticleEffect>();
            // Runs while the scene is being built, so the settings are in place before the effect
            // is first stepped.
            setUp(effect);
        });
        host.Step();
        return (host, effect);
    }

    [Fact]
    public void A_burst_flies_out_from_the_effect_fades_and_ends_the_play()
    {
        var (host, effect) = Start(e =>
        {
            e.BurstCount = 12;
            e.StartLifetime = 0.5f;
            e.StartColor = Color.Red;
            e.EndColor = Color.Red.WithAlpha(0f);
        });
        using var _ = host;
        effect.Play();
        Assert.True(effect.IsPlaying);
        // No step has run since Play, so the burst is emitted by Play itself.
        Assert.Equal(12, effect.ParticleCount);

        host.StepSeconds(0.25);
        foreach (var p in effect.Particles)
        {
            // 0.75 after 0.25 seconds is a speed of 3. A quarter second is also half the lifetime,
            // so alpha should be near 0.5 on its way from 1 to 0.
            Assert.Equal(0.75f, Vector3.Distance(p.Position, new Vector3(1f, 2f, 3f)), 2);
            Assert.InRange(p.Color.A, 0.4f, 0.6f);
        }

        host.StepSeconds(1.0);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_effect_from_a_fresh_burst()
    {
        var (host, effect) = Start(e => e.BurstCount = 5);
        using var _ = host;
        effect.Play();
        host.StepSeconds(0.3);
        effect.Play();

        // Five and not ten: the second Play drops the first burst, and every particle is back at
        // the effect's position.
        Assert.Equal(5, effect.ParticleCount);
        Assert.All(effect.Particles.ToArray(), p => Assert.Equal(new Vector3(1f, 2f, 3f), p.Position));
    }

    [Fact]
    public void A_looping_glow_keeps_emitting_at_its_rate_until_stopped_and_then_fades_out()
    {
        var (host, effect) = Start(e =>
        {
            e.Loop = true;
            // With no burst, only the rate adds particles: 20 a second for 3 seconds gives 60,
            // give or take one for step timing. The long lifetime and high limit keep any from
            // dying or being refused.
            e.BurstCount = 0;
            e.EmissionRate = 20f;
            e.StartLifetime = 10f;
            e.MaxParticles = 500;
        });
        using var _ = host;
        effect.Play();
        host.StepSeconds(3);
        Assert.True(effect.IsPlaying);
        Assert.InRange(effect.ParticleCount, 59, 61);

        effect.Stop();
        Assert.False(effect.IsPlaying);
        var left = effect.ParticleCount;
        host.StepSeconds(1);
        // Another second of emission would have added 20, so an equal count shows that Stop ended
        // it while leaving the live particles alone.
        Assert.Equal(left, effect.ParticleCount);

        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void Only_an_effect_with_particles_to_move_takes_part_in_the_frame_and_a_stopped_one_lets_its_particles_fly_on()
    {
        var (host, effect) = Start(e =>
        {
            e.BurstCount = 4;
            e.StartLifetime = 0.5f;
            e.StartSpeed = 2f;
        });
        using var _ = host;
        var particles = ParticleWorld.Of(host.Runtime);
        Assert.Equal(0, particles.PlayingCount);

        effect.Play();
        Assert.Equal(1, particles.PlayingCount);
        effect.Stop();
        // Taken after Stop, so the movement seen below belongs to an effect that no longer emits.
        var before = effect.Particles[0].Position;
        host.Step(3);
        Assert.NotEqual(before, effect.Particles[0].Position);

        host.StepSeconds(1.0);
        // More than the 0.5 second lifetime has passed; once the last particle is gone the effect
        // must leave the world's playing count as well.
        Assert.Equal(0, effect.ParticleCount);
        Assert.Equal(0, particles.PlayingCount);

        // Switched off mid-play, its particles go and it leaves the frame; switched on, it plays again.
        effect.Play();
        effect.SceneObject.SetActive(false);
        // Both counts are read without a step in between, so switching off has to clear them at
        // once.
        Assert.Equal(0, effect.ParticleCount);
        Assert.Equal(0, particles.PlayingCount);
        effect.SceneObject.SetActive(true);
        effect.Play();
        Assert.Equal(1, particles.PlayingCount);
        host.StepSeconds(2.0);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, particles.PlayingCount);
    }

    [Fact]
    public void The_buffer_never_holds_more_than_its_limit()
    {
        var (host, effect) = Start(e =>
        {
            e.MaxParticles = 8;
            // The burst alone is over the limit of 8, and the rate asks for about 50 more during
            // the half second.
            e.BurstCount = 50;
            e.EmissionRate = 100f;
        });
        using var _ = host;
        effect.Play();
        host.StepSeconds(0.5);

        Assert.Equal(8, effect.ParticleCount);
    }

    [Fact]
    public void With_no_spread_every_particle_flies_along_the_effects_up_axis()
    {
        var (host, effect) = Start(e =>
        {
            e.SpreadAngle = 0f;
            e.StartSpeed = 4f;
        });
        using var _ = host;
        // Turned before Play, because the direction is taken when the particles are emitted; the
        // velocities are then compared in world space.
        effect.Node.EulerAngles = new Vector3(90f, 0f, 0f);
        effect.Play();

        Assert.All(effect.Particles.ToArray(), p =>
        {
            var expected = Vector3.Transform(Vector3.UnitY, effect.Node.Rotation) * 4f;
            Assert.True(Vector3.Distance(expected, p.Velocity) < 1e-3f);
        });
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var (host, effect) = Start(e =>
        {
            e.Loop = true;
            e.EmissionRate = 200f;
            e.MaxParticles = 256;
            e.GravityModifier = 1f;
        });
        using var _ = host;
        effect.Play();

        // A first pass of the same length: the runtime's one-time preparation of the loop's code (tier-up, on-stack
        // replacement) can allocate once; a fault in the effect allocates in every pass.
        Simulate(effect, 500);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // 500 steps of 0.02 are 10 seconds, in which the rate asks for 2000 particles from a
        // buffer of 256, so the full buffer is covered too.
        Simulate(effect, 500);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Drives the effect without the host, so allocations made elsewhere in a frame are not
    /// counted.
    /// </summary>
    private static void Simulate(ParticleEffect effect, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            effect.Simulate(0.02f);
        }
    }
}
