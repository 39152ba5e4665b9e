/*
 * Turns the upgrade events of a PlayerUpgrade into text lines in one shared list, so a test can
 * compare values and also the order between different kinds of event. OnEnabled takes the
 * PlayerUpgrade from its own scene object, so that component has to be there before this one is
 * enabled.
 */
using Standfire.Game.Combat;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Economy;

/// <summary>Writes every event of the player's upgrades down as it comes, subscribing when enabled like the real listeners.</summary>
public sealed class UpgradeJournal : Component
{
    private PlayerUpgrade? _upgrade;

    public List<string> Lines { get; } = new();

    protected override void OnEnabled()
    {
        _upgrade = GetComponent<PlayerUpgrade>()!;
        _upgrade.OnHealthUpgraded += (hp, count) => Lines.Add($"health {hp} {count}");
        _upgrade.OnFireRateUpgraded += rate => Lines.Add($"fireRate {rate}");
        _upgrade.OnDamageChanged += (damage, count) => Lines.Add($"damage {damage} {count}");
        _upgrade.OnRadiusUpgraded += radius => Lines.Add($"radius {radius}");
        _upgrade.OnSpeedUpgraded += speed => Lines.Add($"speed {speed}");
        // A null weapon adds no type name, so the line is then "weapon " with the space at its
        // end.
        _upgrade.OnWeaponChanged += weapon => Lines.Add($"weapon {weapon?.GetType().Name}");
        _upgrade.OnUpgraded += () => Lines.Add("upgraded");
    }
}
