/*
 * Checks how the player's health, its bar and the game over event move together when the player is
 * hit, dies or buys an upgrade. Each test builds its own PlayerRig with a saved maximum of 120,
 * drives TakeDamage or UpgradeCharacter directly, and reads the outcome through Shows. The death
 * test also listens to the static GameManager.OnGameOver.
 */
using Main;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Player;

[Collection(GameStateCollection.Name)]
public class PlayerHealthTests
{
    private static readonly PlayerProgress Saved = PlayerRig.DefaultStats with { Hp = 120 };

    private static void Shows(PlayerRig rig, int current, int max, string text, float fill)
    {
        Assert.Equal((current, max), (rig.Health.CurrentHealth, rig.Health.MaxHealth));
        Assert.Equal(text, rig.BarText.Text);
        // The fill is compared to three decimals, since a share such as 40 / 120 has no exact
        // float value.
        Assert.Equal(fill, rig.BarImage.FillAmount, 3);
    }

    [Fact]
    public void The_level_starts_at_full_loaded_health_and_hits_take_it_down()
    {
        using var rig = new PlayerRig(saved: Saved);
        Shows(rig, 120, 120, "120", 1f);

        rig.Health.TakeDamage(30);

        Shows(rig, 90, 120, "90", 0.75f);
        Assert.True(rig.Health.Enabled);
    }

    [Theory]
    [InlineData(200, -110)]
    [InlineData(90, 0)]
    public void A_hit_to_zero_or_below_raises_game_over_once_before_the_death_steps(int damage, int left)
    {
        // From 120, the hit of 30 leaves 90, so 200 ends at -110 and 90 at exactly 0; the health
        // keeps the overshoot while the bar shows 0 for both.
        using var rig = new PlayerRig(saved: Saved);
        rig.Health.TakeDamage(30);
        // Running first gives the body a velocity, so the zero checked after death comes from the
        // death steps.
        rig.Push(0f, 1f);
        rig.Host.StepSeconds(0.3);
        var seen = new List<string>();
        // Records the state at the moment of the event, which proves it is raised before the bar
        // is hidden and the health disabled.
        void OnGameOver() => seen.Add($"game over, bar {(rig.Bar.SceneObject.ActiveSelf ? "shown" : "hidden")}, health {(rig.Health.Enabled ? "on" : "off")}");
        GameManager.OnGameOver += OnGameOver;
        try
        {
            rig.Health.TakeDamage(damage);

            Assert.Equal(new[] { "game over, bar shown, health on" }, seen);
            Shows(rig, left, 120, "0", 0f);
            Assert.False(rig.Bar.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, rig.Body.Velocity);
            Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
            Assert.True(rig.Animator.ApplyRootMotion);
            Assert.True(rig.Animator.IsTriggerSet(Animations.Death));
            Assert.False(rig.Health.Enabled);

            // A bullet already in flight still lands, but the player died once.
            rig.Health.TakeDamage(5);
            Assert.Single(seen);
            Assert.Equal(left - 5, rig.Health.CurrentHealth);
        }
        finally
        {
            // The event is static and outlives the rig, so a handler left on it would also run in
            // later tests.
            GameManager.OnGameOver -= OnGameOver;
        }
    }

    [Fact]
    public void Any_purchase_refills_health_and_a_health_upgrade_raises_the_maximum_too()
    {
        using var rig = new PlayerRig(saved: Saved);
        rig.Health.TakeDamage(80);
        Shows(rig, 40, 120, "40", 1f / 3f);

        rig.Upgrade.UpgradeCharacter(null, DropType.Speed);
        Shows(rig, 120, 120, "120", 1f);

        // The hit leaves 70, and the upgrade adds the step of 20 to the maximum: 140 of 140 shows
        // a full refill, where adding the step alone would give 90.
        rig.Health.TakeDamage(50);
        rig.Upgrade.UpgradeCharacter(null, DropType.HP);
        Shows(rig, 140, 140, "140", 1f);
    }
}
