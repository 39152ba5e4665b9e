using Standfire.Game.Presentation;

namespace Standfire.Game.Combat;

/// <summary>
/// Hit points shown on a bar: what an enemy's and a clone's health share, so both count hits down and die once
/// in the same way. A mutable struct kept in a field; never copy it.
/// </summary>
internal struct HitPoints
{
    private bool _dead;

    /// <summary>Points left; below 0 after an overkill.</summary>
    public int Current { get; private set; }

    public int Max { get; private set; }

    public readonly bool IsDead => _dead;

    public void Fill(int max, HealthBar? bar)
    {
        Max = max;
        Current = max;
        bar?.UpdateUI(Max, Current);
    }

    /// <summary>
    /// Takes one hit and shows it; true when the points have run out. A body already dead takes no more hits:
    /// one blast reaching two of its colliders, or two hits in one physics step, must not kill it twice.
    /// </summary>
    public bool Hit(int damage, HealthBar? bar)
    {
        if (_dead)
        {
            return false;
        }

        Current -= damage;
        bar?.UpdateUI(Max, Current);
        return Current <= 0;
    }

    /// <summary>Marks the death; false when it was already marked, so the caller's death work runs once.</summary>
    public bool MarkDead()
    {
        if (_dead)
        {
            return false;
        }

        _dead = true;
        return true;
    }
}
