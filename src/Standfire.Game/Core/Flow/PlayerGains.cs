using Standfire.Engine;
using Standfire.Game.Economy;

namespace Standfire.Game.Core;

/// <summary>
/// Watches a level's purse and upgrades for those who count them (the run's totals, the headless report): coins
/// gained and upgrades bought. The saved money being loaded is a starting point, and spending is no gain.
/// </summary>
public sealed class PlayerGains
{
    private readonly Action<int> _coinsGained;
    private readonly Action _upgraded;
    private PlayerResources? _resources;
    private PlayerUpgrade? _upgrade;
    private int _lastMoney = -1;

    public PlayerGains(Action<int> coinsGained, Action upgraded)
    {
        _coinsGained = coinsGained;
        _upgraded = upgraded;
    }

    /// <summary>Stops watching the level before and watches <paramref name="scene"/>'s player instead.</summary>
    public void Watch(Scene scene)
    {
        Unwatch();
        _resources = scene.FindComponent<PlayerResources>();
        _upgrade = scene.FindComponent<PlayerUpgrade>();
        _lastMoney = -1;
        if (_resources is not null)
        {
            _resources.OnMoneyAmountChanged += OnMoneyChanged;
        }

        if (_upgrade is not null)
        {
            _upgrade.OnUpgraded += _upgraded;
        }
    }

    public void Unwatch()
    {
        if (_resources is not null)
        {
            _resources.OnMoneyAmountChanged -= OnMoneyChanged;
            _resources = null;
        }

        if (_upgrade is not null)
        {
            _upgrade.OnUpgraded -= _upgraded;
            _upgrade = null;
        }
    }

    private void OnMoneyChanged(int money)
    {
        if (_lastMoney >= 0 && money > _lastMoney)
        {
            _coinsGained(money - _lastMoney);
        }

        _lastMoney = money;
    }
}
