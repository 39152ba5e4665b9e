using System.Globalization;
using Standfire.Game.Core;

namespace Standfire.Desktop.Feedback;

/// <summary>The lines of the closing screen shown after the last level: the run's totals.</summary>
public static class ClosingScreen
{
    public const string Title = "The last stand is won";

    public const string Continue = "Enter or click: on to level 1";

    public static string[] Lines(Tally run) =>
    [
        "Time played   " + Tally.Clock(run.Seconds),
        "Enemies defeated   " + Number(run.Kills),
        "Coins gained   " + Number(run.Coins),
        "Upgrades bought   " + Number(run.Upgrades),
        "Deaths   " + Number(run.Deaths),
    ];

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
