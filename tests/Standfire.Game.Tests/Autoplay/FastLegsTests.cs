using Standfire.Autoplay.Bot;
using Standfire.Engine.Navigation;
using Standfire.Game.Combat;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Autoplay;

/// <summary>
/// The bot's legs on a shipped level's grid, the player moving a whole step each frame where the push points, as at
/// long-run speeds. Runs of 130 passes (5.6 m a step) stood in a doorway going out and back for ever: the corner
/// just past the doorway was nearer than a step, the only detour led out into the room behind, and from there a
/// straight step landed short of the corner, back in the doorway.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class FastLegsTests
{
    // The level, the step, where the player stands (in the doorway, or before it) and the coin it goes for; at 12 m
    // a step (a run of 276 passes) the coin in level 3's boss room, its door open, lies just out of reach of the
    // pull and no step lands on it: the step runs over it.
    public static TheoryData<int, float, Vector2, Vector2> Ways() => new()
    {
        { 4, 5.58f, new Vector2(-0.1245f, 16.26f), new Vector2(-4.888f, 11.768f) },
        { 4, 5.628f, new Vector2(-0.1245f, 16.26f), new Vector2(-5.14f, 11.907f) },
        { 5, 5.568f, new Vector2(-0.1244f, 34.2603f), new Vector2(-3.264f, 32.013f) },
        { 3, 12.07f, new Vector2(0f, 51.25f), new Vector2(0f, 55.18f) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_fast_player_goes_through_a_doorway_to_a_coin(int level, float step, Vector2 start, Vector2 coin)
    {
        using var host = ShippedContent.Host(level);
        host.Runtime.MakeCurrent();
        host.Start();
        host.Step(3);
        var scene = host.ActiveScene!;
        var enemies = new List<Enemy>();
        scene.FindComponents(enemies);
        foreach (var enemy in enemies)
        {
            enemy.SceneObject.SetActive(false);
        }

        for (var room = 1; scene.Find($"Level/Room{room}") is { } found; room++)
        {
            found.SetActive(true);
        }

        // Level 3's boss room stands open, its door gone, as once both keys opened it.
        scene.Find("Level/Room3/Door")?.SetActive(false);
        host.Step(3);
        var navigation = NavigationWorld.Of(host.Runtime);
        navigation.Rebake();
        var legs = new BotLegs { StepLength = step, BodyRadius = 0.45f };
        var at = new Vector3(start.X, 0f, start.Y);
        var target = new Vector3(coin.X, 0.2f, coin.Y);
        var nearest = float.MaxValue;
        var trail = new List<Vector3>();
        for (var frame = 1; frame < 40 && nearest > 3.9f; frame++)
        {
            var push = legs.Walk(navigation, at, target, frame, runOver: true);
            var from = new Vector2(at.X, at.Z);
            at += new Vector3(push.X, 0f, push.Y) * step;
            trail.Add(at);

            // The pull zone hears a step that runs through it, not only one that ends in it.
            var leg = new Vector2(at.X, at.Z) - from;
            var share = leg.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(coin - from, leg) / leg.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(coin, from + (leg * share)));
        }

        // Within the coin's pull zone (3 m, and the pick-up trigger's 0.9) the coin flies to the player.
        Assert.True(nearest <= 3.9f, $"nearest {nearest}: {string.Join(" ", trail.Take(10))}");
    }
}
