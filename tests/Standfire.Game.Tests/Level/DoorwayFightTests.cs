using Standfire.Engine.Navigation;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Player;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Level;

/// <summary>
/// Level 8's ambush met in room 1's north doorway, where the window's demo stopped at a low frame rate: the gunner
/// across the room is in sight of the player's centre, but the muzzle, beside it, only reaches the door frame.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class DoorwayFightTests
{
    private static readonly Vector3 GunnerSpot = new(-4.5f, 0f, 14.4f);
    private static readonly Vector3 BruteSpot = new(0f, 0f, 15.8f);

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    public void The_player_in_the_doorway_passes_over_a_gunner_its_shots_cannot_reach_and_fights_the_brute_beside_it(int fps)
    {
        var level = ShippedContent.Project.BuildList.ToList().FindIndex(s => s.Name == "Level8");
        Assert.True(level > 0, "level 8 is not in the build list");
        using var play = new ShippedLevel(level, clock: new FixedClock(1.0 / fps));
        play.SendEnemiesAway();

        // The ambush's room wakes with the gunner alone across it; the brute comes later.
        play.Scene.Find("Level/Room1 Return")!.SetActive(true);
        play.Scene.Find("Level/Room1 Return/Brute2")!.SetActive(false);
        var brute = play.Scene.Find("Level/Room1 Return/Brute1")!;
        brute.SetActive(false);
        var gunner = play.Find<Enemy>("Level/Room1 Return/Gunner4");
        gunner.GetComponent<NavMeshAgent>()!.Warp(GunnerSpot);
        play.Place(0.54f, 17.6f);

        var rayMask = play.Player.RayMask;
        Assert.True(HasDirectView<Enemy>.HasView(play.Position, gunner.Node.Position, rayMask), $"the gunner at {gunner.Node.Position} should be in sight of the player at {play.Position}");
        string? Target() => (play.Player.CurrentState as PlayerAttackState)?.TargetEnemy?.SceneObject.Path;
        var gunnerTargeted = 0;
        void Watch(double seconds)
        {
            for (var frames = (int)Math.Ceiling(seconds * fps); frames > 0; frames--)
            {
                play.Host.Step();
                gunnerTargeted += Target() == gunner.SceneObject.Path ? 1 : 0;
            }
        }

        Watch(1.5);
        Assert.True(gunnerTargeted == 0, $"{fps} fps: the player aimed {gunnerTargeted} frames at the gunner its shots cannot reach");

        brute.SetActive(true);
        brute.GetComponent<NavMeshAgent>()!.Warp(BruteSpot);
        var health = brute.GetComponent<EnemyHealth>()!;
        Watch(4);
        Assert.True(health.CurrentHealth < health.Health, $"{fps} fps: the brute beside the player (at {brute.Node.Position}, player at {play.Position}) was never hurt; the player aimed at {Target() ?? "nothing"}");
    }
}
