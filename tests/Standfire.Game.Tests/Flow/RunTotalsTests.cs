using Standfire.Game.Core;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class RunTotalsTests
{
    [Fact]
    public void A_pass_counts_play_time_kills_coins_and_deaths_and_the_last_level_hands_its_totals_over_once_as_the_next_pass_starts()
    {
        PlayerResources? resources = null;
        RunTotals? totals = null;
        using var host = Builds.OfScenes(3, s =>
        {
            if (s.BuildIndex > 0)
            {
                resources = s.CreateObject("Resources").AddComponent<PlayerResources>();
            }
        }, rt => totals = RunTotals.Attach(rt));
        Builds.GoTo(host, 1);
        host.Step(60);

        // Level 1: coins gained count, spending does not; the death ends the attempt's clock.
        resources!.AddMoney(5);
        resources.RemoveMoney(3);
        resources.AddMoney(2);
        totals!.EnemyDefeated();
        GameManager.ChangeGameState(GameState.GameOver);
        var dead = totals.Run.Seconds;
        host.Step(60);
        Assert.Equal(dead, totals.Run.Seconds);
        Assert.Equal((7, 1, 1), (totals.Run.Coins, totals.Run.Kills, totals.Run.Deaths));
        Assert.Null(totals.Final);

        // Level 2, the last: its own attempt starts from nothing, the pass goes on counting.
        Builds.GoTo(host, 2);
        host.Step(30);
        totals.EnemyDefeated();
        totals.EnemyDefeated();
        resources!.AddMoney(4);
        Assert.Equal((2, 4), (totals.Level.Kills, totals.Level.Coins));
        GameManager.ChangeGameState(GameState.LevelCompleted);
        Assert.Contains("2 enemies", totals.LevelSummary());
        Assert.Contains("+4 coins", totals.LevelSummary());

        // The closing totals wait for the next level, so the victory is seen first; the next level starts a new pass.
        Assert.Null(totals.Final);
        Builds.GoTo(host, 1);
        var final = totals.TakeFinal();
        Assert.NotNull(final);
        Assert.Equal((3, 11, 1), (final.Value.Kills, final.Value.Coins, final.Value.Deaths));
        Assert.InRange(final.Value.Seconds, 1.4, 1.6);
        Assert.Null(totals.TakeFinal());
        Assert.Equal((0, 0, 0), (totals.Run.Kills, totals.Run.Coins, totals.Run.Deaths));
    }

    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(59.9, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3725, "62:05")]
    [InlineData(-3, "0:00")]
    public void A_time_reads_as_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, Tally.Clock(seconds));
}
