using Main;
using Standfire.Engine;
using Standfire.Game.Core;

namespace Standfire.Game.Economy;

/// <summary>
/// The level's one counter of money and keys. Money comes from the save slot and is written back only when the
/// level is completed; keys belong to the level and are never saved.
/// </summary>
public sealed class PlayerResources : Component
{
    private int _money;
    private int _keys;

    /// <summary>The new amount of money, after every change and once when the saved money is loaded.</summary>
    public event Action<int>? OnMoneyAmountChanged;

    /// <summary>The new number of keys, after every change; not raised at the start of a level.</summary>
    public event Action<int>? OnKeysAmountChanged;

    public int MoneyAmount => _money;

    public int KeysAmount => _keys;

    // No bounds checked here: the callers test the amounts before they spend.
    public void AddMoney(int amount)
    {
        _money += amount;
        OnMoneyAmountChanged?.Invoke(_money);
    }

    public void RemoveMoney(int amount)
    {
        _money -= amount;
        OnMoneyAmountChanged?.Invoke(_money);
    }

    public void AddKey(int amount)
    {
        _keys += amount;
        OnKeysAmountChanged?.Invoke(_keys);
    }

    public void RemoveKey(int amount)
    {
        _keys -= amount;
        OnKeysAmountChanged?.Invoke(_keys);
    }

    /// <summary>Developer command "DeleteData": forgets the saved money. The game never calls it.</summary>
    public void DeleteData() => SaveLoadProgress<Currency>.DeleteData(UniqSavingId.Currency);

    protected override void OnEnabled() => GameManager.OnLevelCompleted += Save;

    protected override void OnDisabled() => GameManager.OnLevelCompleted -= Save;

    protected override void OnFirstFrame() => Load();

    private void Load()
    {
        // An unreadable slot is reported and kept by the store; the level then starts with no money.
        _money = SaveLoadProgress<Currency>.LoadDataOrEmpty(UniqSavingId.Currency).Money;
        OnMoneyAmountChanged?.Invoke(_money);
    }

    private void Save() => SaveLoadProgress<Currency>.SaveData(new Currency { Money = _money }, UniqSavingId.Currency);
}
