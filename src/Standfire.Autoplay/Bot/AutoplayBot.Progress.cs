/*
 * Keeps the bot's progress clock and ends or restarts a run that stands still. Think calls
 * WatchProgress after each scan, then NoteApproach and CheckStuck once it has acted; the first two
 * reset the clock through Progressed when something moved forward, and CheckStuck calls GiveUp
 * when it has run too long. GiveUp is also reached from OnGameOver after too many deaths. Shun and
 * IsShunned keep a timed list of targets that the choosing code passes over.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Game.Level;

namespace Standfire.Autoplay.Bot;

/// <summary>The bot's watch on the level: what counts as moving on, when it is stuck, and the report when it gives up.</summary>
public sealed partial class AutoplayBot
{
    private void Progressed()
    {
        // Two stamps for two waits: CheckStuck compares the time in seconds, while Think compares
        // the frame with GoalPatienceFrames before it drops a goal.
        _lastProgress = _runtime.Time.Time;
        _progressFrame = (int)_runtime.Time.FrameCount;
    }

    private void Shun(Component thing, int frame)
    {
        _shunned[thing] = frame + _settings.ShunFrames;
        // Makes the next Think choose again at once instead of waiting out ChooseFrames.
        _nextChoice = frame;
    }

    /// <summary>
    /// Entries are not removed when they run out; the frame comparison alone ends the shunning.
    /// </summary>
    private bool IsShunned(Component thing) => _shunned.TryGetValue(thing, out var until) && _frame < until;

    /// <summary>Money, keys, enemies and their health, and door points: any change is the level moving on.</summary>
    private void WatchProgress()
    {
        var money = _senses.Resources?.MoneyAmount ?? 0;
        var keys = _senses.Resources?.KeysAmount ?? 0;
        var live = 0;
        var health = 0L;
        var enemies = _senses.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (!enemies[i].IsDead)
            {
                live++;
                // Relies on EnemyHealths running index for index with Enemies; a missing health
                // counts as 0.
                health += _senses.EnemyHealths[i]?.CurrentHealth ?? 0;
            }
        }

        var doors = 0;
        for (var i = 0; i < _senses.DoorPoints.Count; i++)
        {
            doors += BotSenses.IsShown(_senses.DoorPoints[i]) ? 1 : 0;
        }

        // Money and keys count in either direction, so spending is progress too; the other three
        // count only when they fall. After EnterScene the stored money is int.MinValue, so the
        // first scan resets the clock.
        if (money != _money || keys != _keys || live < _liveEnemies || health < _enemyHealth || doors < _doorPoints)
        {
            Progressed();
        }

        // Stored even without progress: if new enemies lift the total health from 30 to 80, a
        // later hit down to 75 still counts.
        _money = money;
        _keys = keys;
        _liveEnemies = live;
        _enemyHealth = health;
        _doorPoints = doors;
    }

    /// <summary>Coming nearer to a target than ever before is progress; walking to and fro between two is not.</summary>
    private void NoteApproach(Vector3 position)
    {
        if (_goal.Target is not { } target)
        {
            return;
        }

        var distance = Flat(_goal.Position - position).Length();
        if (!_bestDistance.TryGetValue(target, out var best))
        {
            _bestDistance[target] = distance;
            return;
        }

        // The best moves only on a full step, so slow gains add up: from a best of 10, 9.6 changes
        // nothing, but 9.4 counts and becomes the new best.
        if (distance < best - ProgressDistance)
        {
            _bestDistance[target] = distance;
            Progressed();
        }
    }

    private void CheckStuck(int frame)
    {
        var limit = _cutScene ? _settings.CutSceneSeconds : _settings.StuckSeconds;
        if (_runtime.Time.Time - _lastProgress > limit)
        {
            GiveUp(frame, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no progress for {limit:0} s"));
        }
    }

    private void GiveUp(int frame, string reason)
    {
        if (StuckReport is not null)
        {
            return;
        }

        var scene = _scene;
        var trying = _goal.Kind == BotGoalKind.None ? _goal.Describe() + "; " + WhatIsLeft() : _goal.Describe();
        var report = new StuckReport(scene?.BuildIndex ?? -1, scene?.Name ?? "none", NearestRoom(), frame, trying, reason);
        if (_settings.KeepGoing)
        {
            // The demo says where it was stuck and tries on with a clean slate.
            Stuck?.Invoke(report);
            // StuckReport stays null on this path, so Think plays on and Stuck can be raised again
            // after another full wait.
            _shunned.Clear();
            _blockedAt.Clear();
            // Left at the limit, the count would make the very next death give up again.
            _deathsHere = 0;
            Progressed();
            return;
        }

        // Set before the event, so handlers already see it; from here on Think returns no push.
        StuckReport = report;
        Stuck?.Invoke(report);
    }

    /// <summary>What the level still shows, for a report of a bot with nothing it can reach.</summary>
    private string WhatIsLeft()
    {
        // Shunned, blocked and unreachable things are counted here too, so the numbers can be
        // above zero although Choose found nothing.
        var enemies = 0;
        for (var i = 0; i < _senses.Enemies.Count; i++)
        {
            enemies += !_senses.Enemies[i].IsDead && BotSenses.IsShown(_senses.Enemies[i]) ? 1 : 0;
        }

        var coins = 0;
        for (var i = 0; i < _senses.Pickups.Count; i++)
        {
            coins += BotSenses.IsShown(_senses.Pickups[i]) ? 1 : 0;
        }

        var keys = 0;
        for (var i = 0; i < _senses.Keys.Count; i++)
        {
            keys += BotSenses.IsTakeable(_senses.Keys[i]) ? 1 : 0;
        }

        var doors = 0;
        for (var i = 0; i < _senses.DoorPoints.Count; i++)
        {
            doors += BotSenses.IsShown(_senses.DoorPoints[i]) ? 1 : 0;
        }

        var open = 0;
        for (var i = 0; i < _senses.Exits.Count; i++)
        {
            open += BotSenses.IsShown(_senses.Exits[i]) && IsOpen(_senses.Exits[i]) ? 1 : 0;
        }

        return $"the level shows {enemies} live enemies, {coins} coins, {keys} keys and {doors} door points; {open} of {_senses.Exits.Count} exits open; {_senses.Resources?.KeysAmount ?? 0} keys and {_senses.Resources?.MoneyAmount ?? 0} money in hand";
    }

    private string NearestRoom()
    {
        var player = _senses.Player;
        if (player is null)
        {
            return "none";
        }

        var position = player.Node.Position;
        Room? nearest = null;
        var best = float.PositiveInfinity;
        for (var i = 0; i < _senses.Rooms.Count; i++)
        {
            var room = _senses.Rooms[i];
            // Measured on the floor plane to the room node's position, not its bounds; on a tie
            // the earlier room stays.
            var distance = Flat(room.Node.Position - position).Length();
            if (distance < best)
            {
                best = distance;
                nearest = room;
            }
        }

        return nearest?.SceneObject.Path ?? "none";
    }
}
