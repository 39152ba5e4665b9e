/*
 * Moves a bare test player, without its controller, among a touchable pad, a solid wall and an
 * empty trigger, and counts how often the pad is touched. Floor builds the scene and owns the
 * host; Walk moves the player and lets frames pass, after which a test reads the pad's counter.
 * The counter only grows, so each expected value includes the earlier visits.
 */
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Player;

public class PlayerInteractionsTests
{
    private static readonly Vector3 Away = new(-10, 0, 0);
    private static readonly Vector3 OnThePad = new(0, 0, 0);

    private sealed class Floor : IDisposable
    {
        public Floor()
        {
            Host = GameHost.ForScene(scene =>
            {
                Player = TestPlayer.Create(scene, Away, withController: false);
                Pad = Props.Box(scene, "Pad", OnThePad, new Vector3(1, 1, 1)).AddComponent<TouchCounter>();

                // A wall and a bare trigger on the way: colliders without an interactable.
                Props.Box(scene, "Wall", new Vector3(-5, 0, 0), new Vector3(0.2f, 3, 3), trigger: false);
                Props.Box(scene, "Zone", new Vector3(-3, 0, 0), new Vector3(1, 3, 3));
            });
            Host.Step();
        }

        public GameHost Host { get; }

        public TestPlayer Player { get; private set; } = null!;

        public TouchCounter Pad { get; private set; } = null!;

        /// <summary>
        /// MoveTo sets the position outright and crosses nothing in between, so a test must stop at
        /// the wall or the zone to meet it. The three frames give physics time to notice the new
        /// overlap.
        /// </summary>
        public void Walk(Vector3 to)
        {
            Player.MoveTo(to);
            Host.Step(3);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_entry_touches_once_standing_does_not_repeat_and_colliders_without_an_interactable_pass_unnoticed()
    {
        using var floor = new Floor();

        floor.Walk(new Vector3(-5, 0, 0));
        floor.Walk(new Vector3(-3, 0, 0));
        Assert.Equal(0, floor.Pad.Touches);

        floor.Walk(OnThePad);
        // Thirty frames of standing on the pad would raise the count if contact were reported
        // again while it lasts.
        floor.Host.Step(30);
        Assert.Equal(1, floor.Pad.Touches);

        floor.Walk(Away);
        floor.Walk(OnThePad);
        Assert.Equal(2, floor.Pad.Touches);
    }

    [Fact]
    public void A_disabled_component_touches_nothing_until_it_is_enabled_again()
    {
        using var floor = new Floor();

        floor.Player.Interactions.Enabled = false;
        floor.Walk(OnThePad);
        // The player leaves before the component is enabled, so the next touch comes from a fresh
        // entry.
        floor.Walk(Away);
        Assert.Equal(0, floor.Pad.Touches);

        floor.Player.Interactions.Enabled = true;
        floor.Walk(OnThePad);
        Assert.Equal(1, floor.Pad.Touches);

        // Enabling twice must not leave two watches behind.
        floor.Player.Interactions.Enabled = false;
        floor.Player.Interactions.Enabled = true;
        floor.Walk(Away);
        floor.Walk(OnThePad);
        Assert.Equal(2, floor.Pad.Touches);
    }
}
