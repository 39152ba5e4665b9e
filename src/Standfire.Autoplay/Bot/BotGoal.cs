using System.Globalization;
using System.Numerics;
using Standfire.Engine;

namespace Standfire.Autoplay.Bot;

/// <summary>What the bot goes for.</summary>
public enum BotGoalKind
{
    /// <summary>Nothing it can reach is left to do.</summary>
    None,

    Enemy,
    Coin,
    Key,
    UpgradePoint,
    DoorPoint,
    Exit,

    /// <summary>The player cannot act: the cut-scene, the pause after a death or after the exit.</summary>
    Wait,
}

/// <summary>The bot's current aim; its words are made only when someone asks, so choosing allocates nothing.</summary>
public readonly record struct BotGoal(BotGoalKind Kind, Component? Target, Vector3 Position, bool Standing, string? Waiting = null)
{
    public static readonly BotGoal Nothing = new(BotGoalKind.None, null, Vector3.Zero, false);

    public string Describe()
    {
        var where = string.Create(CultureInfo.InvariantCulture, $"({Position.X:0.0}, {Position.Y:0.0}, {Position.Z:0.0})");
        var name = Target is null ? string.Empty : $"'{Target.SceneObject.Path}' at {where}";
        return Kind switch
        {
            BotGoalKind.Enemy => Standing ? $"standing to shoot enemy {name}" : $"walking to enemy {name}",
            BotGoalKind.Coin => $"collecting the coin {name}",
            BotGoalKind.Key => $"fetching the key {name}",
            BotGoalKind.UpgradePoint => Standing ? $"feeding the upgrade point {name}" : $"walking to the upgrade point {name}",
            BotGoalKind.DoorPoint => Standing ? $"standing at the door point {name}, waiting for it to open" : $"walking to the door point {name}",
            BotGoalKind.Exit => $"walking into the exit {name}",
            BotGoalKind.Wait => $"waiting: {Waiting}",
            _ => "looking for something to do: no live enemy, coin, key, affordable upgrade, openable door point or open exit within reach",
        };
    }
}
