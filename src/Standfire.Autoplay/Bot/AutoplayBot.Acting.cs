using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Navigation;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Player;

namespace Standfire.Autoplay.Bot;

/// <summary>Acting on the goal: fighting, feeding a point, opening a door, and standing on a point.</summary>
public sealed partial class AutoplayBot
{
    private Vector2 Act(Vector3 position, PlayerController player, int frame)
    {
        var navigation = NavigationWorld.Of(_runtime);
        switch (_goal.Kind)
        {
            case BotGoalKind.Enemy:
                return Fight(navigation, position, player, frame);
            case BotGoalKind.UpgradePoint:
                return Feed(navigation, position, frame);
            case BotGoalKind.DoorPoint:
                return Open(navigation, position, frame);
            case BotGoalKind.Coin:
            case BotGoalKind.Key:
            case BotGoalKind.Exit:
                return _legs.Walk(navigation, position, _goal.Target!.Node.Position, frame, runOver: true);
            default:
                _legs.Hold(position, frame);
                return Vector2.Zero;
        }
    }

    private Vector2 Fight(NavigationWorld navigation, Vector3 position, PlayerController player, int frame)
    {
        var enemy = (Enemy)_goal.Target!;
        var at = enemy.Node.Position;
        _goal = _goal with { Position = at };
        var distance = Flat(at - position).Length();
        var reach = ReferenceEquals(enemy, _closeIn) ? _closeInReach : player.DetectionRadius * StandShare;
        var inReach = distance <= reach;
        if (inReach && HasDirectView<Enemy>.HasView(position, at, player.RayMask))
        {
            // All the enemies' health: a stand goes on from one enemy to the next, and a hit on any counts.
            var health = EnemiesHealth();
            if (!_goal.Standing || _standFrame < 0)
            {
                _goal = _goal with { Standing = true };
                _standFrame = frame;
                _standHealth = health;
            }
            else if (health < _standHealth)
            {
                _standFrame = frame;
                _standHealth = health;
            }
            else if (frame - _standFrame > _settings.ShotPatienceFrames)
            {
                _standFrame = -1;
                _goal = _goal with { Standing = false };
                if (!ReferenceEquals(_closeIn, enemy))
                {
                    // Standing in reach and nothing hits: the shots meet something on the way, so go nearer.
                    // Nearer than now for sure: with a radius grown by upgrades its share alone may be no nearer.
                    _closeIn = enemy;
                    _closeInReach = Math.Max(CloseInFloor, Math.Min(player.DetectionRadius * CloseInShare, distance * 0.5f));
                }
                else
                {
                    // Nearer did not help either: leave it for a while and do something else.
                    _closeIn = null;
                    Shun(enemy, frame);
                }
            }

            _legs.Hold(position, frame);
            return Vector2.Zero;
        }

        _goal = _goal with { Standing = false };
        _standFrame = -1;
        return _legs.Walk(navigation, position, at, frame);
    }

    private Vector2 Feed(NavigationWorld navigation, Vector3 position, int frame)
    {
        var point = (UpgradePoint)_goal.Target!;
        var money = _senses.Resources?.MoneyAmount ?? 0;
        if (!StandOn(point, position))
        {
            return _legs.Walk(navigation, position, point.Node.Position, frame);
        }

        if (!_goal.Standing || _standFrame < 0)
        {
            _goal = _goal with { Standing = true };
            _standFrame = frame;
            _standMoney = money;
        }
        else if (money != _standMoney)
        {
            _standFrame = frame;
            _standMoney = money;
        }

        var view = BotSenses.ReadUpgradePoint(point, _labels, _colliders);
        if (money < 1 || view.Closed || frame - _standFrame > _settings.PointPatienceFrames)
        {
            // Spent, closed, or it takes nothing: skip it until the money changes.
            _blockedAt[point] = money;
            _goal = _goal with { Standing = false };
            _nextChoice = frame;
        }

        _legs.Hold(position, frame);
        return Vector2.Zero;
    }

    private Vector2 Open(NavigationWorld navigation, Vector3 position, int frame)
    {
        var door = _goal.Target!;
        var keys = _senses.Resources?.KeysAmount ?? 0;
        if (!StandOn(door, position))
        {
            return _legs.Walk(navigation, position, door.Node.Position, frame);
        }

        var fill = FillOf(door);
        if (!_goal.Standing || _standFrame < 0)
        {
            _goal = _goal with { Standing = true };
            _standFrame = frame;
            _standFill = fill;
        }
        else if (fill > _standFill)
        {
            _standFrame = frame;
            _standFill = fill;
        }
        else if (frame - _standFrame > _settings.DoorPatienceFrames)
        {
            // The fill does not grow: not enough keys yet. Try again once the keys change.
            _blockedAt[door] = keys;
            _goal = _goal with { Standing = false };
            _nextChoice = frame;
        }

        _legs.Hold(position, frame);
        return Vector2.Zero;
    }

    /// <summary>On the point: at its centre, or well inside the floor disc its trigger volume marks out.</summary>
    private bool StandOn(Component point, Vector3 position)
    {
        if (Flat(point.Node.Position - position).Length() <= OnPointDistance)
        {
            return true;
        }

        point.SceneObject.GetComponents(_boxes);
        var inside = false;
        for (var i = 0; i < _boxes.Count && !inside; i++)
        {
            var box = _boxes[i];
            if (!box.IsTrigger || !box.Enabled)
            {
                continue;
            }

            var local = box.Node.InverseTransformPoint(position) - box.Center;
            var half = (box.Size * 0.5f) - new Vector3(VolumeMargin);
            inside = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
        }

        _boxes.Clear();
        return inside;
    }

    private float FillOf(Component point)
    {
        point.SceneObject.GetComponentsInChildren(_images, includeInactive: false);
        // Summed: the icons stay full, only the filling disc moves.
        var fill = 0f;
        for (var i = 0; i < _images.Count; i++)
        {
            fill += _images[i].FillAmount;
        }

        _images.Clear();
        return fill;
    }

    private long EnemiesHealth()
    {
        var total = 0L;
        var healths = _senses.EnemyHealths;
        for (var i = 0; i < healths.Count; i++)
        {
            total += healths[i]?.CurrentHealth ?? 0;
        }

        return total;
    }
}
