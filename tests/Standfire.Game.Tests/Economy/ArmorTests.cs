/*
 * Checks which armor piece the player rig shows for a given number of health upgrades. Each test
 * builds its own PlayerRig, buys through UpgradeCharacter or starts from a saved record, and
 * compares the Enabled flags of the pieces in tier order. One piece is worn at a time, index 0
 * being the one for no upgrades.
 */
using Main;
using Standfire.Game.Economy;
using Standfire.Game.Tests.Player;

namespace Standfire.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public class ArmorTests
{
    private static bool[] Worn(PlayerRig rig) => rig.ArmorPieces.Select(p => p.Enabled).ToArray();

    [Fact]
    public void Each_health_upgrade_shows_the_next_tier_only_and_the_last_tier_stays()
    {
        using var rig = new PlayerRig();
        Assert.Equal(new[] { true, false, false }, Worn(rig));

        var expected = new[] { new[] { false, true, false }, new[] { false, false, true }, new[] { false, false, true }, new[] { false, false, true } };
        foreach (var worn in expected)
        {
            rig.Upgrade.UpgradeCharacter(null, DropType.HP);
            Assert.Equal(worn, Worn(rig));
        }
    }

    [Fact]
    public void Other_purchases_never_change_the_armor()
    {
        using var rig = new PlayerRig();
        // One health upgrade first, so that the middle tier is worn and a wrong step either
        // forwards or back to the start would show.
        rig.Upgrade.UpgradeCharacter(null, DropType.HP);

        foreach (var kind in new[] { DropType.Damage, DropType.Speed, DropType.AttackRadius, DropType.FireRate, DropType.Clon })
        {
            rig.Upgrade.UpgradeCharacter(null, kind);
            Assert.Equal(new[] { false, true, false }, Worn(rig));
        }
    }

    /// <summary>
    /// The worn index is the saved count held between 0 and tiers - 1: with 3 tiers, 5 upgrades
    /// give index 2 and -2 gives index 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, new[] { false, false, true })]
    [InlineData(3, 1, new[] { false, true, false })]
    [InlineData(1, 0, new[] { true })]
    [InlineData(1, 4, new[] { true })]
    [InlineData(3, -2, new[] { true, false, false })]
    public void A_level_starts_with_the_tier_of_the_saved_health_upgrades(int tiers, int upgrades, bool[] worn)
    {
        using var rig = new PlayerRig(saved: PlayerRig.DefaultStats with { HealthUpgrades = upgrades }, armorTiers: tiers);

        Assert.Equal(worn, Worn(rig));
        if (tiers == 1)
        {
            rig.Upgrade.UpgradeCharacter(null, DropType.HP);
            Assert.Equal(worn, Worn(rig));
        }
    }
}
