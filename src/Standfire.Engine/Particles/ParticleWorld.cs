using Standfire.Engine.Physics;

namespace Standfire.Engine.Particles;

/// <summary>
/// Moves the particles of the effects that are playing, once a frame before the components' frame calls. Nearly
/// every effect of a level sits idle on a pooled bullet, coin or enemy until its next burst; listing only the
/// playing ones keeps thousands of idle effects out of the frame.
/// </summary>
public sealed class ParticleWorld : IEngineSystem
{
    private readonly List<ParticleEffect> _playing = new(256);
    private readonly PhysicsSettings _settings;

    private ParticleWorld(Runtime runtime)
    {
        _settings = runtime.PhysicsSettings;
    }

    /// <summary>The effects simulated each frame: those playing, active or not.</summary>
    public int PlayingCount => _playing.Count;

    public static ParticleWorld Of(Runtime runtime)
    {
        var world = runtime.GetSystem<ParticleWorld>();
        if (world is null)
        {
            world = new ParticleWorld(runtime);
            runtime.AddSystem(world);
        }

        return world;
    }

    internal void Add(ParticleEffect effect)
    {
        if (effect.PlayingSlot < 0)
        {
            SlotList.Add<ParticleEffect, Playing>(_playing, effect);
        }
    }

    internal void Remove(ParticleEffect effect) => SlotList.Remove<ParticleEffect, Playing>(_playing, effect);

    void IEngineSystem.AfterFixedSteps(float deltaTime)
    {
        // Read once for all: each effect looking it up through its scene was a third of an idle glow's cost.
        var gravity = _settings.Gravity;
        // Backwards: an effect that finishes takes itself out, and the one moved into its place was already done.
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count)
            {
                continue;
            }

            var effect = _playing[i];
            if (effect.IsActiveAndEnabled)
            {
                effect.Simulate(deltaTime, gravity);
            }
        }
    }

    private readonly struct Playing : ISlotOf<ParticleEffect>
    {
        public static int Get(ParticleEffect item) => item.PlayingSlot;

        public static void Set(ParticleEffect item, int slot) => item.PlayingSlot = slot;
    }
}
