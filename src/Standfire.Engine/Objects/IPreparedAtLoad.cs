namespace Standfire.Engine;

/// <summary>
/// A component that makes while its scene loads what it would otherwise make on first use mid-play (pools, buffers,
/// routines, subscriptions), switched off or not. <see cref="ScenePreparation"/> finds and calls it; nothing else needs
/// to know the type.
/// </summary>
public interface IPreparedAtLoad
{
    /// <summary>
    /// When it runs among the others: lower first. Preparations that make objects (a weapon filling its bullet pool)
    /// come before those that prepare what was made; see <see cref="PrepareOrder"/>.
    /// </summary>
    int PrepareOrder { get; }

    /// <summary>Makes what is not made yet; a second call does nothing more.</summary>
    void PrepareAtLoad();
}

/// <summary>The preparation groups, in the order they run.</summary>
public static class PrepareOrder
{
    /// <summary>Fills pools: the objects made here are prepared by the later groups.</summary>
    public const int MakesObjects = 0;

    /// <summary>Moves parts of pooled objects in the hierarchy (a bullet's impacts to the root).</summary>
    public const int Arranges = 100;

    /// <summary>Builds per-object buffers (particle effects).</summary>
    public const int Buffers = 200;

    /// <summary>Everything else: state set-up, routines, subscriptions, graphs.</summary>
    public const int Default = 300;
}
