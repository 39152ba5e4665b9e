using Standfire.Game.Core;
using Standfire.Game.Platform;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Player;

/// <summary>
/// The player left with one point of health stands where each shipped level starts it, in reach of the first room's
/// shooters, until their shots land: the first kills, the ones still in flight land on the body.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class OneDeathTests
{
    [Theory]
    [InlineData(2, "Level2failed!")]
    [InlineData(4, "Level4failed!")]
    public void Shots_landing_after_death_lower_the_health_but_send_one_failure_and_play_the_loss_once(int level, string failed)
    {
        using var play = new ShippedLevel(level, fromBoot: true);
        var healthAtGameOver = new List<int>();
        Action onGameOver = () => healthAtGameOver.Add(play.Health.CurrentHealth);
        GameManager.OnGameOver += onGameOver;
        try
        {
            play.Health.TakeDamage(play.Health.MaxHealth - 1);
            Assert.True(play.Host.StepUntil(() => play.Health.CurrentHealth <= 0, 60 * 30), "no shot reached the player");
            play.Stand(1.5);
        }
        finally
        {
            GameManager.OnGameOver -= onGameOver;
        }

        var seen = $"health at game over {string.Join(", ", healthAtGameOver)}, now {play.Health.CurrentHealth}";
        Assert.True(healthAtGameOver.Count == 1, seen);
        Assert.True(play.Health.CurrentHealth < healthAtGameOver[0], "no shot landed after death: " + seen);
        Assert.Equal(new[] { (ProgressionStatus.Fail, failed) }, play.Analytics.Events.Where(e => e.Status == ProgressionStatus.Fail));
        Assert.Equal(1, play.Played("Sounds/Loss"));
    }
}
