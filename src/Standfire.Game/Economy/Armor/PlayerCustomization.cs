using Standfire.Engine;
using Standfire.Game.Player;

namespace Standfire.Game.Economy;

/// <summary>Shows exactly one armor tier, chosen by the number of health upgrades; the last tier stays for any higher count.</summary>
public sealed class PlayerCustomization : Component
{
    private PlayerUpgrade? _playerUpgrade;

    [EditorField]
    private ArmorOverUpgrade[] _armor = [];

    private int _currentArmorIndex;

    public void Construct(PlayerController playerController) => _playerUpgrade = playerController?.GetComponent<PlayerUpgrade>();

    protected override void OnEnabled()
    {
        if (_playerUpgrade is not null)
        {
            _playerUpgrade.OnHealthUpgraded += UpdateArmor;
        }
    }

    protected override void OnDisabled()
    {
        if (_playerUpgrade is not null)
        {
            _playerUpgrade.OnHealthUpgraded -= UpdateArmor;
        }
    }

    private void UpdateArmor(int health, int amountOfUpgrades)
    {
        // Content must give at least one tier; with none there is nothing to show.
        if (_armor.Length == 0)
        {
            return;
        }

        TakeOffArmor(_armor[_currentArmorIndex]);
        if (amountOfUpgrades < _armor.Length - 1)
        {
            // A negative count from a damaged save shows tier 0 rather than failing.
            _currentArmorIndex = Math.Max(0, amountOfUpgrades);
            PutOnArmor(_armor[_currentArmorIndex]);
        }
        else
        {
            PutOnArmor(_armor[^1]);
        }
    }

    private static void TakeOffArmor(ArmorOverUpgrade armorOverUpgrade)
    {
        var pieces = armorOverUpgrade.AllArmor;
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i].Enabled = false;
        }
    }

    private static void PutOnArmor(ArmorOverUpgrade armorOverUpgrade)
    {
        var pieces = armorOverUpgrade.AllArmor;
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i].Enabled = true;
        }
    }
}
