using Standfire.Game.Core;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Player;

/// <summary>
/// A stopped player stays stopped, played on level 3: its radius point at (-6, 3) is fed while the player dies,
/// while the boss cut-scene plays (its room opened as its door does) or after the level ends.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class PlayerStopTests
{
    private const string InvestClip = "Sounds/CoinInvest";

    // Scripts of ShippedLevel.Play, with these actions: "die" (a lethal hit), "boss" (the boss room opens: its
    // cut-scene starts), "end" (the level is completed), "buy" (a radius upgrade from outside any point); and these
    // checks: "mark" (coins went into the point, remembered), "same" or "more" (coins than at the mark), "over" (the
    // cut-scene has ended), "stopped" (no state, and the stick held moves nothing), "free" (the player stands again).
    public static TheoryData<string, string> Stops => new()
    {
        { "dying while feeding a point", "place -6 3; stand 0.6; die; mark; stand 1.5; same; buy; stopped" },
        { "the cut-scene starting while feeding a point", "place -6 3; stand 0.6; boss; mark; stand 3; same; stopped; stand 2; over; free; stand 1; more" },
        { "dying in the cut-scene before it ends", "place -6 8; boss; stand 3.5; die; stand 1.3; over; stopped" },
        { "the level ending while feeding a point", "place -6 3; stand 0.6; end; mark; stand 1.5; same; buy; stopped" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Nothing_gives_control_back_to_a_stopped_player(string stop, string script)
    {
        using var play = new ShippedLevel(3);
        play.SendEnemiesAway();
        play.Resources.AddMoney(40);
        var cutSceneOver = false;
        play.CutScene.OnCutSceneEnded += () => cutSceneOver = true;
        var mark = -1;
        play.Play(script, (words, where) =>
        {
            var invested = play.Played(InvestClip);
            where = $"{stop}, {where}, coins in {invested}, mark {mark}, state {play.Player.CurrentState?.GetType().Name ?? "none"}";
            switch (words[0])
            {
                case "die":
                    play.Health.TakeDamage(play.Health.MaxHealth * 2);
                    break;
                case "boss":
                    play.Scene.Find("Level/Room4")!.SetActive(true);
                    play.Host.Step();
                    break;
                case "end":
                    GameManager.ChangeGameState(GameState.LevelCompleted);
                    break;
                case "buy":
                    play.Upgrade.UpgradeRadius();
                    play.Host.Step();
                    break;
                case "mark":
                    Assert.True(invested > 0, where);
                    mark = invested;
                    break;
                case "same":
                    Assert.True(invested == mark, where);
                    break;
                case "more":
                    Assert.True(invested > mark, where);
                    break;
                case "over":
                    Assert.True(cutSceneOver, where);
                    break;
                case "stopped":
                    Assert.True(play.Player.CurrentState is null, where);
                    var before = play.Position;
                    play.Input.MoveAxes = new Vector2(1f, 0f);
                    play.Host.StepSeconds(0.25);
                    play.Input.MoveAxes = Vector2.Zero;
                    Assert.True(play.Player.CurrentState is null, where);
                    Assert.True(Vector2.Distance(new(before.X, before.Z), new(play.Position.X, play.Position.Z)) < 0.01f, $"{where}, moved to {play.Position}");
                    break;
                case "free":
                    Assert.True(play.Player.CurrentState is not null, where);
                    break;
                default:
                    throw new ArgumentException("unknown step " + string.Join(' ', words), nameof(script));
            }
        });
    }
}
