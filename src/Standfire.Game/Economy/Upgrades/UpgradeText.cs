using System.Globalization;
using Main;

namespace Standfire.Game.Economy;

/// <summary>What a purchase says it gave ("+4 DAMAGE") and the stats line of the pause menu.</summary>
public static class UpgradeText
{
    /// <summary>The floating text of one purchase of a kind, from the amounts one purchase adds.</summary>
    public static string Of(DropType kind, PlayerProgress step) => kind switch
    {
        DropType.Damage => "+" + Number(step.Damage) + " DAMAGE",
        DropType.Clon => "+1 CLONE",
        DropType.HP => "+" + Number(step.Hp) + " HEALTH",
        DropType.Speed => "+" + Number(step.Speed) + " SPEED",
        DropType.AttackRadius => "+" + Number(step.AttackRadius) + " RADIUS",

        // The stat is the time between shots, so a purchase takes time off it.
        DropType.FireRate => "FIRE RATE -" + Number(step.FireRate) + " s",
        _ => "UPGRADE",
    };

    /// <summary>The player's stats in one line, as the pause menu shows them.</summary>
    public static string Stats(PlayerProgress stats, int clones) => string.Create(CultureInfo.InvariantCulture,
        $"Damage {stats.Damage}   Health {stats.Hp}   Shot every {stats.FireRate:0.00} s   Speed {stats.Speed:0.#}   Radius {stats.AttackRadius:0.#}   Clones {clones}");

    private static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
