using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Navigation;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;

namespace Standfire.Autoplay.Bot;

/// <summary>Choosing what to go for: the nearest reachable thing worth doing, with points it cannot use yet skipped.</summary>
public sealed partial class AutoplayBot
{
    private bool StillWorthIt(Vector3 position)
    {
        switch (_goal.Kind)
        {
            case BotGoalKind.Enemy:
                return _goal.Target is Enemy { IsDead: false } enemy && BotSenses.IsShown(enemy);
            case BotGoalKind.Coin:
                return _goal.Target is { } coin && BotSenses.IsShown(coin);
            case BotGoalKind.Key:
                return _goal.Target is { } key && BotSenses.IsTakeable(key);
            case BotGoalKind.UpgradePoint:
            case BotGoalKind.DoorPoint:
                // Standing on a point is its own decision: leaving too early wastes the visit.
                return _goal.Target is { } point && BotSenses.IsShown(point) && !_blockedAt.ContainsKey(point);
            case BotGoalKind.Exit:
                return _goal.Target is { } exit && BotSenses.IsShown(exit);
            default:
                return false;
        }
    }

    private void Choose(Vector3 position, PlayerController player)
    {
        // A visit to a point in progress is finished first.
        if (_goal.Standing && _goal.Kind is BotGoalKind.UpgradePoint or BotGoalKind.DoorPoint && StillWorthIt(position))
        {
            return;
        }

        var navigation = NavigationWorld.Of(_runtime);
        var radius = player.DetectionRadius;
        var money = _senses.Resources?.MoneyAmount ?? 0;
        var keys = _senses.Resources?.KeysAmount ?? 0;
        var previous = _goal;

        // Near enemies first, then what lies about close by, then spending, then the rest of the level.
        if (!TryPick(BotGoalKind.Enemy, navigation, position, radius + ThreatMargin, radius * StandShare, money, keys, out var goal)
            && !TryPick(BotGoalKind.Coin, navigation, position, NearbyDistance, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.Key, navigation, position, NearbyDistance, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.UpgradePoint, navigation, position, float.PositiveInfinity, PointReach, money, keys, out goal)
            && !TryPick(BotGoalKind.Enemy, navigation, position, float.PositiveInfinity, radius * StandShare, money, keys, out goal)
            && !TryPick(BotGoalKind.Coin, navigation, position, float.PositiveInfinity, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.Key, navigation, position, float.PositiveInfinity, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.DoorPoint, navigation, position, float.PositiveInfinity, PointReach, money, keys, out goal)
            && !TryPick(BotGoalKind.Exit, navigation, position, float.PositiveInfinity, 1.5f, money, keys, out goal))
        {
            goal = BotGoal.Nothing;
        }

        if (!ReferenceEquals(goal.Target, previous.Target) || goal.Kind != previous.Kind)
        {
            // Standing to shoot, another enemy chosen from the same spot: the wait for a hit goes on. Two enemies
            // behind a wall, chosen by turns, each started it anew, and the bot stood shooting the wall for ever.
            if (previous.Kind == BotGoalKind.Enemy && goal.Kind == BotGoalKind.Enemy && previous.Standing && _standFrame >= 0)
            {
                goal = goal with { Standing = true };
            }
            else
            {
                _standFrame = -1;
            }

            _goalFrame = _frame;
            _legs.Reset();
            _settings.Trace?.Invoke($"frame {_runtime.Time.FrameCount}: {goal.Describe()} (money {money}, keys {keys}, at {position})");
        }
        else
        {
            goal = goal with { Standing = previous.Standing };
        }

        _goal = goal;
    }

    /// <summary>
    /// The nearest thing of a kind, by the length of the way there, among the few nearest in a straight line;
    /// a thing counts only when the way ends within <paramref name="reach"/> of it.
    /// </summary>
    private bool TryPick(BotGoalKind kind, NavigationWorld navigation, Vector3 position, float within, float reach, int money, int keys, out BotGoal goal)
    {
        goal = BotGoal.Nothing;
        var count = 0;
        switch (kind)
        {
            case BotGoalKind.Enemy:
                for (var i = 0; i < _senses.Enemies.Count; i++)
                {
                    var enemy = _senses.Enemies[i];
                    if (!enemy.IsDead && BotSenses.IsShown(enemy) && !IsShunned(enemy))
                    {
                        Offer(enemy, position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.Coin:
                for (var i = 0; i < _senses.Pickups.Count; i++)
                {
                    if (BotSenses.IsShown(_senses.Pickups[i]) && !IsShunned(_senses.Pickups[i]))
                    {
                        Offer(_senses.Pickups[i], position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.Key:
                for (var i = 0; i < _senses.Keys.Count; i++)
                {
                    if (BotSenses.IsTakeable(_senses.Keys[i]) && !IsShunned(_senses.Keys[i]))
                    {
                        Offer(_senses.Keys[i], position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.UpgradePoint:
                if (money < 1)
                {
                    break;
                }

                if (_settings.Buys.Mode == BotBuyMode.Random)
                {
                    if (_randomPoint is null || !CanBuyAt(_randomPoint, money) || IsOutOfReach(_randomPoint))
                    {
                        _randomPoint = DrawPoint(money);
                    }

                    if (_randomPoint is not null)
                    {
                        Offer(_randomPoint, position, within, ref count);
                    }

                    break;
                }

                for (var i = 0; i < _senses.UpgradePoints.Count; i++)
                {
                    if (CanBuyAt(_senses.UpgradePoints[i], money))
                    {
                        Offer(_senses.UpgradePoints[i], position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.DoorPoint:
                for (var i = 0; i < _senses.DoorPoints.Count; i++)
                {
                    var door = _senses.DoorPoints[i];
                    if (BotSenses.IsShown(door) && !IsBlocked(door, keys))
                    {
                        Offer(door, position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.Exit:
                for (var i = 0; i < _senses.Exits.Count; i++)
                {
                    var exit = _senses.Exits[i];
                    if (BotSenses.IsShown(exit) && IsOpen(exit) && !IsShunned(exit))
                    {
                        Offer(exit, position, within, ref count);
                    }
                }

                break;
        }

        var bestLength = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var target = _near[i]!;
            var at = target.Node.Position;
            // No way at all, or one that ends short of the thing (behind a wall, in a shut room): out of reach.
            // A search that finds no way walks the whole grid, so the answer is kept for a moment.
            var reachable = _legs.Measure(navigation, position, at, out var length, out var end) && Flat(end - at).Length() <= reach;
            if (reachable && length > within * DetourShare)
            {
                // Close by in a straight line but far by the way (behind a shut door, round a loop of rooms): not
                // close by. Left to the later search, it is not chased and dropped by turns as the bot walks off.
                // (The later searches have no bound: there, whatever is reachable counts.)
                _near[i] = null;
                continue;
            }

            if (!reachable)
            {
                _unreachableUntil[target] = _frame + UnreachableFrames;
            }
            else if (length < bestLength)
            {
                bestLength = length;
                goal = new BotGoal(kind, target, at, false);
            }

            _near[i] = null;
        }

        return goal.Kind != BotGoalKind.None;
    }

    /// <summary>A shown, open point of a kind the bot buys, whose whole price it has.</summary>
    private bool CanBuyAt(UpgradePoint point, int money)
    {
        if (!BotSenses.IsShown(point) || IsBlocked(point, money) || !_settings.Buys.Allows(point.DropType))
        {
            return false;
        }

        var view = BotSenses.ReadUpgradePoint(point, _labels, _colliders);
        return !view.Closed && money >= Math.Max(1, view.Remaining);
    }

    private bool IsOutOfReach(Component thing) => _unreachableUntil.TryGetValue(thing, out var until) && _frame < until;

    /// <summary>Any point the bot could buy at now, each as likely, wherever it lies; null when there is none.</summary>
    private UpgradePoint? DrawPoint(int money)
    {
        var eligible = 0;
        for (var i = 0; i < _senses.UpgradePoints.Count; i++)
        {
            eligible += CanBuyAt(_senses.UpgradePoints[i], money) && !IsOutOfReach(_senses.UpgradePoints[i]) ? 1 : 0;
        }

        if (eligible == 0)
        {
            return null;
        }

        var pick = _random.Next(eligible);
        for (var i = 0; i < _senses.UpgradePoints.Count; i++)
        {
            if (CanBuyAt(_senses.UpgradePoints[i], money) && !IsOutOfReach(_senses.UpgradePoints[i]) && pick-- == 0)
            {
                return _senses.UpgradePoints[i];
            }
        }

        return null;
    }

    /// <summary>Keeps the few nearest offers, nearest first.</summary>
    private void Offer(Component thing, Vector3 position, float within, ref int count)
    {
        var distance = Flat(thing.Node.Position - position).Length();
        if (distance > within || (_unreachableUntil.TryGetValue(thing, out var until) && _frame < until))
        {
            return;
        }

        var slot = count < MeasuredCandidates ? count++ : MeasuredCandidates - 1;
        if (slot == MeasuredCandidates - 1 && count == MeasuredCandidates && _near[slot] is not null && _nearDistance[slot] <= distance)
        {
            return;
        }

        while (slot > 0 && _nearDistance[slot - 1] > distance)
        {
            _near[slot] = _near[slot - 1];
            _nearDistance[slot] = _nearDistance[slot - 1];
            slot--;
        }

        _near[slot] = thing;
        _nearDistance[slot] = distance;
    }

    /// <summary>A point the bot stood on in vain stays skipped until the money or keys it had then change.</summary>
    private bool IsBlocked(Component point, int amount)
    {
        if (!_blockedAt.TryGetValue(point, out var at))
        {
            return false;
        }

        if (at != amount)
        {
            _blockedAt.Remove(point);
            return false;
        }

        return true;
    }

    /// <summary>The exit opens when its room is cleared, which the room's floor shows.</summary>
    private static bool IsOpen(LevelEndDoor exit)
    {
        var room = exit.SceneObject.Node.Parent?.SceneObject.GetComponentInParent<Room>();
        return room is not null && room.SceneObject.ActiveInHierarchy && !room.HasEnemyInRoom();
    }
}
