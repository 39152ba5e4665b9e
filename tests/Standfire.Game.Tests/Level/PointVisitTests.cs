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
        using var play = new ShippedLevel(level);
        play.SendEnemiesAway();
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
                    Assert.True(!play.Scene.Find(DoorRoom)!.ActiveSelf && play.Resources.KeysAmount == 1, where);
                    break;
                case "open":
                    Assert.True(play.Scene.Find(DoorRoom)!.ActiveSelf && play.Resources.KeysAmount == 0, where);
                    break;
                default:
                    throw new ArgumentException("unknown step " + string.Join(' ', words), nameof(script));
            }
        });
    }
}
