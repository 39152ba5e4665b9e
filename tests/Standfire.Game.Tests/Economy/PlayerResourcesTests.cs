/*
 * Checks the money and key counter together with its save slot. Level builds a scene holding only
 * the counter, can fill the slot beforehand, and lists every announced amount. Tests change the
 * amounts, raise game states through GameManager and read the slot back from disk. Money is
 * written when a level is completed, while keys last only as long as the scene.
 */
using Main;
using Standfire.Game.Core;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Economy;

/// <summary>
/// GameManager's state is static and reaches every listening counter. xUnit runs the classes of one
/// collection one after another, so they do not hear each other's events.
/// </summary>
[Collection(GameStateCollection.Name)]
public class PlayerResourcesTests
{
    /// <summary>A level scene holding only the counter, with every announcement written down.</summary>
    private sealed class Level : IDisposable
    {
        /// <summary>
        /// Prepares the slot but runs no frame: the counter announces the saved money in its first
        /// frame, so the file has to be there before a test steps the host. Given both arguments,
        /// slotBytes overwrites the saved record.
        /// </summary>
        public Level(int? savedMoney = null, byte[]? slotBytes = null)
        {
            Host = GameHost.ForScene(scene =>
            {
                Resources = scene.CreateObject("Resources").AddComponent<PlayerResources>();
                Resources.OnMoneyAmountChanged += m => Money.Add(m);
                Resources.OnKeysAmountChanged += k => Keys.Add(k);
            });
            Host.Runtime.MakeCurrent();
            if (savedMoney is { } money)
            {
                SaveLoadProgress<Currency>.SaveData(new Currency { Money = money }, UniqSavingId.Currency);
            }

            if (slotBytes is not null)
            {
                File.WriteAllBytes(Slot, slotBytes);
            }
        }

        public GameHost Host { get; }

        public PlayerResources Resources { get; private set; } = null!;

        public List<int> Money { get; } = new();

        public List<int> Keys { get; } = new();

        public string Slot => SaveLoadProgress<Currency>.PathOf(UniqSavingId.Currency);

        /// <summary>
        /// Loads the file anew on each read, so it shows what was really written and not what the
        /// counter holds.
        /// </summary>
        public int SavedMoney => SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money;

        /// <summary>
        /// Empties the lists first, so that they then hold only what the reloaded scene announces.
        /// Resources afterwards is the new scene's counter.
        /// </summary>
        public void Restart()
        {
            Money.Clear();
            Keys.Clear();
            Host.Runtime.Scenes.LoadSceneAsync(0);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(25, 25)]
    public void The_first_frame_announces_the_saved_money_once_and_keys_not_at_all(int? saved, int expected)
    {
        using var level = new Level(saved);
        level.Host.Step(3);

        Assert.Equal(new[] { expected }, level.Money);
        Assert.Equal(expected, level.Resources.MoneyAmount);
        Assert.Empty(level.Keys);
        Assert.Equal(0, level.Resources.KeysAmount);
    }

    [Fact]
    public void Every_change_announces_the_new_amount()
    {
        using var level = new Level(25);
        level.Host.Step();

        level.Resources.AddMoney(1);
        level.Resources.RemoveMoney(1);
        level.Resources.AddKey(2);
        level.Resources.RemoveKey(2);
        level.Resources.AddKey(1);

        // The opening 25 comes from the save, then 1 is added and removed. Each entry is the new
        // total, not the change.
        Assert.Equal(new[] { 25, 26, 25 }, level.Money);
        Assert.Equal(new[] { 2, 0, 1 }, level.Keys);
        Assert.Equal((25, 1), (level.Resources.MoneyAmount, level.Resources.KeysAmount));
    }

    [Fact]
    public void Only_a_completed_level_saves_the_money_and_a_restart_shows_the_last_save_with_no_keys()
    {
        using var level = new Level(10);
        level.Host.Step();
        level.Resources.AddMoney(30);
        level.Resources.AddKey(3);
        Assert.Equal(10, level.SavedMoney);

        GameManager.ChangeGameState(GameState.LevelCompleted);
        Assert.Equal(40, level.SavedMoney);

        // Coins gathered after the save and then a death: the restart forgets them.
        level.Resources.AddMoney(5);
        GameManager.ChangeGameState(GameState.GameOver);
        level.Restart();
        Assert.Equal(new[] { 40 }, level.Money);
        Assert.Equal(0, level.Resources.KeysAmount);

        // The counter of the unloaded scene no longer listens: only the new one writes.
        level.Resources.AddMoney(2);
        // The new counter started from 40 and added 2. The old one held 45, so a write from it
        // would show up here.
        GameManager.ChangeGameState(GameState.LevelCompleted);
        Assert.Equal(42, level.SavedMoney);
    }

    [Fact]
    public void An_unreadable_money_slot_starts_at_0_keeps_the_file_and_moves_it_aside_on_the_next_save()
    {
        var garbage = new byte[] { 1, 2, 3, 4, 5 };
        using var level = new Level(slotBytes: garbage);
        // Opened before the first step, because that is when the slot is read and the warning is
        // logged.
        using var log = Log.Capture();
        level.Host.Step();

        Assert.Equal(new[] { 0 }, level.Money);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains(level.Slot, StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(level.Slot));

        level.Resources.AddMoney(7);
        GameManager.ChangeGameState(GameState.LevelCompleted);
        Assert.Equal(7, level.SavedMoney);
        // The next save puts the old bytes under the slot's name plus ".unreadable" and writes the
        // new record in their place.
        Assert.Equal(garbage, File.ReadAllBytes(level.Slot + ".unreadable"));
    }
}
