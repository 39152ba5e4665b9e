/*
 * Finds keys, door points, upgrade points and exits that play could never get to, by repeating
 * passes over growing sets until one adds nothing. Check reads components through LevelView and
 * has WalkableMap bake the grid anew each pass; what a pass wins goes into switchedOn and
 * openDoors, which the next bake reads through Live. The scene itself is not changed. The
 * leftovers then become errors, worded by Unreached.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Content;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Economy;
using Standfire.Game.Player;

namespace Standfire.Game.Level;

/// <summary>
/// Plays a level's way through on its walkable grid: from the player's start, every room it reaches is cleared
/// (its enemies come to the player) and reveals its loot, every key it reaches is taken, and a door point it
/// reaches with enough keys opens its room and its door; until nothing changes. Whatever key, point or exit is
/// left unreached then can never be reached in play.
/// </summary>
internal static class Reachability
{
    public static void Check(LevelView level, List<ContentError> errors)
    {
        var players = level.All<PlayerController>();
        // Without a player there is no start to flood from, so nothing is reported here.
        if (players.Count == 0)
        {
            return;
        }

        var start = players[0].Node.Position;
        var switchedOn = new HashSet<SceneObject>();
        var openDoors = new HashSet<Collider>();
        var cleared = new HashSet<Room>();
        var taken = new HashSet<Key>();
        var opened = new HashSet<InteractionPointRooms>();
        var short_ = new Dictionary<InteractionPointRooms, int>();
        var keys = 0;
        var layers = level.Scene.Runtime.Layers;
        var settings = new NavigationSettings();
        var mask = 0;
        foreach (var name in settings.WalkableLayers)
        {
            // An unknown name gives a negative number; C# would still shift by its low bits and
            // set an unrelated layer.
            if (layers.NameToLayer(name) is >= 0 and var layer)
            {
                mask |= 1 << layer;
            }
        }

        // Loot switched on under a parent that is still off stays off, since each ancestor must
        // pass too.
        bool Live(SceneObject obj)
        {
            for (var node = obj.Node; node is not null; node = node.Parent)
            {
                if (!node.SceneObject.ActiveSelf && !switchedOn.Contains(node.SceneObject))
                {
                    return false;
                }
            }

            return true;
        }

        var map = new WalkableMap(settings);
        var colliders = level.All<Collider>();
        // This ends because changed is set only when a set gains a member. The last pass changes
        // nothing, so its grid still fits the sets when the checks below use it.
        for (var changed = true; changed;)
        {
            changed = false;
            map.Bake(colliders, mask, c => !openDoors.Contains(c) && Live(c.SceneObject), start);
            foreach (var room in level.All<Room>())
            {
                // Being on is enough to clear a room; the grid is not asked.
                if (!cleared.Contains(room) && Live(room.SceneObject))
                {
                    cleared.Add(room);
                    foreach (var loot in room.Loot)
                    {
                        // The |= does not short-circuit, so Add runs for later loot even when
                        // changed is already true.
                        changed |= loot is not null && switchedOn.Add(loot);
                    }
                }
            }

            foreach (var key in level.All<Key>())
            {
                if (!taken.Contains(key) && Live(key.SceneObject) && map.Reached(key.Node.Position))
                {
                    taken.Add(key);
                    keys += key.KeysAmount;
                    changed = true;
                }
            }

            // One door at a time, the grid baked again after each: an opened room may hold the keys of the next.
            foreach (var point in level.All<InteractionPointRooms>())
            {
                if (opened.Contains(point) || !Live(point.SceneObject) || !map.Reached(point.Node.Position))
                {
                    continue;
                }

                if (keys < point.KeysNeeded)
                {
                    // Each pass overwrites the count: a point needing 3 keys, met with 1 and later
                    // with 2, reports 2.
                    short_[point] = keys;
                    continue;
                }

                opened.Add(point);
                // Keys are spent: 3 held and 2 needed leave 1, so list order decides which
                // affordable point gets them first.
                keys -= point.KeysNeeded;
                if (point.TargetRoom is { } target)
                {
                    switchedOn.Add(target.SceneObject);
                }

                if (point.Door is { } door)
                {
                    openDoors.Add(door);
                }

                changed = true;
                break;
            }
        }

        foreach (var key in level.All<Key>())
        {
            if (!taken.Contains(key))
            {
                errors.Add(level.At(key.SceneObject, Unreached("key", key.SceneObject, Live)));
            }
        }

        foreach (var point in level.All<InteractionPointRooms>())
        {
            if (opened.Contains(point))
            {
                continue;
            }

            errors.Add(level.At(point.SceneObject, short_.TryGetValue(point, out var had)
                ? $"the door point needs {point.KeysNeeded} key(s), but only {had} can be held when the player reaches it"
                : Unreached("door point", point.SceneObject, Live)));
        }

        // Upgrade points and exits open nothing here, so they are judged once, on the final grid.
        foreach (var point in level.All<UpgradePoint>())
        {
            if (!(Live(point.SceneObject) && map.Reached(point.Node.Position)))
            {
                errors.Add(level.At(point.SceneObject, Unreached("upgrade point", point.SceneObject, Live)));
            }
        }

        foreach (var exit in level.All<LevelEndDoor>())
        {
            if (!(Live(exit.SceneObject) && map.Reached(exit.Node.Position)))
            {
                errors.Add(level.At(exit.SceneObject, Unreached("exit", exit.SceneObject, Live)));
            }
        }
    }

    /// <summary>
    /// Takes Live as a delegate because that function closes over Check's sets.
    /// </summary>
    private static string Unreached(string what, SceneObject obj, Func<SceneObject, bool> live) => live(obj)
        ? $"the {what} cannot be reached on the walkable grid from the player's start, with every door the keys can open"
        : $"the {what} is never switched on: no room's loot and no door it can reach reveals it";
}
