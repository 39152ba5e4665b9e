using Standfire.Game.Economy;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Economy;

/// <summary>
/// The shipped coin dropped beside a player who stands still, as a kill next to the player drops it: its zone
/// (3 m) touches the player while it falls, before it watches for the player.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class CoinLandingTests
{
    [Theory]
    [InlineData(1.5f, 3)]
    [InlineData(2.5f, 3)]
    [InlineData(4f, 0)]
    public void A_coin_landing_with_the_player_already_in_its_zone_flies_to_the_player(float away, int collected)
    {
        using var play = new ShippedLevel(1);
        play.SendEnemiesAway();
        play.Place(0, 1);
        play.Stand(0.5);
        var spawner = play.Scene.FindComponent<CoinsSpawner>()!;
        for (var i = 0; i < 3; i++)
        {
            spawner.GetCoin(new Vector3(away, 1f, 1f));
        }

        play.Stand(2);
        Assert.Equal(collected, play.Resources.MoneyAmount);
    }
}
