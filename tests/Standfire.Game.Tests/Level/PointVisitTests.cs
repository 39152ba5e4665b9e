using Standfire.Game.Economy;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Level;

/// <summary>
/// Visits to the shipped points walked off the bot's path: along a point's edge, out in one step, half out and back.
/// Level 1's damage point stands at (5, 3.5); level 2's door point, opening Room3 for one key, at (0, 31.6).
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class PointVisitTests
{
    private const string DoorRoom = "Level/Room3";

    // The shipped level with its enemies sent away, so that only the visit spends or takes anything.
    private static ShippedLevel Quiet(int level)
    {
        var play = new ShippedLevel(level);
        play.SendEnemiesAway();
        return play;
    }

    private static bool DoorRoomOpen(ShippedLevel play) => play.Scene.Find(DoorRoom)!.ActiveSelf;

    private static ArgumentException UnknownStep(string[] words) => new("unknown step " + string.Join(' ', words), "script");

    // Scripts of ShippedLevel.Play, with these checks: "none" (nothing spent yet), "mark" (something spent,
    // remembered), "same" or "more" (than at the mark), "shut" and "open" (the door point's room).
    public static TheoryData<string, int, string> Visits => new()
    {
        // The wide pick-up trigger grazes the point, the body never enters: once the stick rests, nothing is taken.
        { "along the damage point's edge", 1, "place 3 0; walk 3 7.5; stand 3; none" },
        { "along the door point's edge", 2, "place -4 29.7; walk 4 29.7; walk 4 25; stand 3; shut" },

        // Body and trigger leave in the same step: the visit ends all the same.
        { "off the damage point in one step", 1, "place 5 3.5; stand 1; mark; place 0 1; stand 3; same" },
        { "off the door point in one step, and back", 2, "place 0 31.6; stand 1; place 0 26; stand 3; shut; walk 0 31.6; stand 1.2; shut; stand 1; open" },

        // The body steps off while the trigger still touches: the visit goes on, and goes on when the body is back.
        { "half off the damage point and back", 1, "place 5 3.5; stand 0.6; walk 3 3.5; mark; walk 5 3.5; stand 1; more" },
        { "half off the door point and back", 2, "place 0 27; walk 0 31.6; walk 2.2 31.6; walk 0 31.6; stand 2.5; open" },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void A_visit_begins_and_ends_with_the_pick_up_trigger(string visit, int level, string script)
    {
        using var play = Quiet(level);
        play.Resources.AddMoney(20);
        play.Resources.AddKey(1);
        int Spent() => 20 - play.Resources.MoneyAmount + (1 - play.Resources.KeysAmount);
        var mark = -1;
        play.Play(script, (words, where) =>
        {
            where = $"{visit}, {where}, spent {Spent()}, mark {mark}";
            switch (words[0])
            {
                case "none":
                    Assert.True(Spent() == 0, where);
                    break;
                case "mark":
                    Assert.True(Spent() > 0, where);
                    mark = Spent();
                    break;
                case "same":
                    Assert.True(Spent() == mark, where);
                    break;
                case "more":
                    Assert.True(Spent() > mark, where);
                    break;
                case "shut":
                    Assert.True(!DoorRoomOpen(play) && play.Resources.KeysAmount == 1, where);
                    break;
                case "open":
                    Assert.True(DoorRoomOpen(play) && play.Resources.KeysAmount == 0, where);
                    break;
                default:
                    throw UnknownStep(words);
            }
        });
    }

    // A pick-up reaching a player who waits on a point with too little: a key lying on or by the point, one dropped
    // there by a kill, coins rolling in. "key x z" puts the level's key there, "coins n x z" drops n coins there;
    // "taken" checks that the damage point has taken a coin.
    public static TheoryData<string, int, string> PickUpsWhileWaiting => new()
    {
        { "a key dropped on the door point", 2, "place 0 31.6; stand 2.5; shut; key 0 31.6; stand 2.5; open" },
        { "a key lying beside the door point", 2, "place 0 31.6; stand 2.5; shut; key 1.2 31.6; stand 2.5; open" },
        { "coins rolling onto the damage point", 1, "place 5 3.5; stand 2; none; coins 5 6.5 3.5; stand 3; taken" },
    };

    [Theory]
    [MemberData(nameof(PickUpsWhileWaiting))]
    public void A_pick_up_made_while_waiting_on_a_point_starts_it(string visit, int level, string script)
    {
        using var play = Quiet(level);
        var taken = 0;
        var purse = play.Resources.MoneyAmount;
        play.Resources.OnMoneyAmountChanged += money =>
        {
            taken += money < purse ? purse - money : 0;
            purse = money;
        };
        play.Play(script, (words, where) =>
        {
            where = $"{visit}, {where}, keys {play.Resources.KeysAmount}, coins {play.Resources.MoneyAmount}, taken {taken}";
            float At(int i) => float.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture);
            switch (words[0])
            {
                case "key":
                    var key = play.Scene.Find("Level/Room2/Key1")!;
                    key.Node.Position = new Vector3(At(1), 0f, At(2));
                    key.SetActive(true);
                    break;
                case "coins":
                    var spawner = play.Scene.FindComponent<CoinsSpawner>()!;
                    for (var i = 0; i < (int)At(1); i++)
                    {
                        spawner.GetCoin(new Vector3(At(2), 1f, At(3)));
                    }

                    break;
                case "none":
                    Assert.True(taken == 0 && play.Resources.MoneyAmount == 0, where);
                    break;
                case "taken":
                    Assert.True(taken > 0, where);
                    break;
                case "shut":
                    Assert.True(!DoorRoomOpen(play) && play.Resources.KeysAmount == 0, where);
                    break;
                case "open":
                    Assert.True(DoorRoomOpen(play) && play.Resources.KeysAmount == 0, where);
                    break;
                default:
                    throw UnknownStep(words);
            }
        });
    }
}
