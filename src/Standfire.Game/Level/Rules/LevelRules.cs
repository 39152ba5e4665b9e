using Standfire.Engine;
using Standfire.Engine.Content;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Player;

namespace Standfire.Game.Level;

/// <summary>
/// The game's rules over a whole level, which no single file shows broken: what stops a level from being played
/// to its end. The load runs the cheap ones (a level never starts half-built); `validate` runs them all.
/// </summary>
public static class LevelRules
{
    /// <summary>Every rule over every scene of the build list; for `validate`.</summary>
    public static ContentReport Check(ContentProject project)
    {
        var errors = new List<ContentError>();
        var warnings = new List<ContentError>();
        for (var i = 0; i < project.BuildList.Count; i++)
        {
            if (project.BuildList[i] is not ContentSceneSource source)
            {
                continue;
            }

            var scene = project.BuildDetached(source.ContentPath, i);
            try
            {
                var level = new LevelView(scene, source.ContentPath + ".json");
                CheckStats(level, project.Resources, errors);
                if (i == 0)
                {
                    continue;
                }

                // Reachability reads the rooms, doors and keys the other rules check: only a level that keeps them.
                var before = errors.Count;
                CheckShape(level, errors);
                CheckKeys(level, errors);
                if (errors.Count == before)
                {
                    Reachability.Check(level, errors);
                }
            }
            finally
            {
                scene.Runtime.Dispose();
            }
        }

        return new ContentReport(errors, warnings);
    }

    /// <summary>The rules a load runs before the level goes live: its enemies' stats, and a level's player and exit.</summary>
    public static IReadOnlyList<ContentError> CheckAtLoad(Scene scene)
    {
        var errors = new List<ContentError>();
        var level = new LevelView(scene, $"Scenes/{scene.Name}.json");
        if (scene.Runtime.Services.Get<ContentResources>() is { } resources)
        {
            CheckStats(level, resources, errors);
        }

        if (scene.BuildIndex > 0)
        {
            CheckPlayerAndExit(level, errors);
        }

        return errors;
    }

    // One error per kind of enemy: the level's stats for it are missing or broken, and every one of them would
    // wake without hit points, perhaps behind a locked door.
    private static void CheckStats(LevelView level, ContentResources resources, List<ContentError> errors)
    {
        if (LevelStats.Of(level.Scene) is { } named && !LevelStats.IsPlainName(named.Folder))
        {
            errors.Add(level.At(named.SceneObject, $"LevelStats._folder '{named.Folder}' is not a plain folder name (letters, digits, '_' or '-') under {ContentResources.Folder}/Stats"));
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var enemy in level.All<StraightForwardEnemy>())
        {
            var path = enemy.StatsPath(level.Scene.BuildIndex);
            if (!seen.Add(path))
            {
                continue;
            }

            if (!resources.Exists(path))
            {
                errors.Add(level.At(enemy.SceneObject, $"level '{level.Scene.Name}' has no stats for enemy kind {enemy.EnemyType}: expected the file {ContentResources.Folder}/{path}.json"));
                continue;
            }

            try
            {
                resources.Load<EnemyOverProgression>(path);
            }
            catch (ContentException ex)
            {
                errors.AddRange(ex.Errors);
                errors.Add(level.At(enemy.SceneObject, $"level '{level.Scene.Name}' cannot use its stats for enemy kind {enemy.EnemyType} at {ContentResources.Folder}/{path}.json: {ex.Errors[0].Message}"));
            }
        }
    }

    private static void CheckPlayerAndExit(LevelView level, List<ContentError> errors)
    {
        if (level.All<PlayerController>().Count == 0)
        {
            errors.Add(level.AtFile($"level '{level.Scene.Name}' has no player: place Templates/Player/Player (an object with a PlayerController)"));
        }

        if (level.All<LevelEndDoor>().Count == 0)
        {
            errors.Add(level.AtFile($"level '{level.Scene.Name}' has no exit: place Templates/Level/ExitDoor (an object with a LevelEndDoor) inside its last room"));
        }
    }

    private static void CheckShape(LevelView level, List<ContentError> errors)
    {
        CheckPlayerAndExit(level, errors);
        foreach (var exit in level.All<LevelEndDoor>())
        {
            if (LevelView.RoomAbove(exit.SceneObject.Node.Parent) is null)
            {
                errors.Add(level.At(exit.SceneObject, "the exit lies in no room, so it can never open: make it a child of the room whose clearing opens it"));
            }
        }

        foreach (var enemy in level.All<Enemy>())
        {
            var parent = enemy.SceneObject.Node.Parent;
            if (parent?.SceneObject.GetComponent<Room>() is null && LevelView.RoomAbove(parent) is { } room)
            {
                errors.Add(level.At(enemy.SceneObject, $"the enemy is not a direct child of its room '{room.SceneObject.Path}', so the room never counts it and clears without it; move it up to the room"));
            }
        }

        foreach (var point in level.All<InteractionPointRooms>())
        {
            if (point.Door is null)
            {
                errors.Add(level.At(point.SceneObject, "the door point has no door (_door): the room opens but no door turns"));
            }

            if (point.TargetRoom is null)
            {
                errors.Add(level.At(point.SceneObject, "the door point opens no room (_targetRoom)"));
            }
        }
    }

    // A key switched off as written is found only once something switches it on: a room's loot, or the door
    // point that opens the room it lies in.
    private static void CheckKeys(LevelView level, List<ContentError> errors)
    {
        var revealed = new HashSet<SceneObject>();
        foreach (var room in level.All<Room>())
        {
            foreach (var loot in room.Loot)
            {
                if (loot is not null)
                {
                    revealed.Add(loot);
                }
            }
        }

        foreach (var point in level.All<InteractionPointRooms>())
        {
            if (point.TargetRoom is { } room)
            {
                revealed.Add(room.SceneObject);
            }
        }

        foreach (var key in level.All<Key>())
        {
            for (var node = key.SceneObject.Node; node is not null; node = node.Parent)
            {
                var obj = node.SceneObject;
                if (!obj.ActiveSelf && !revealed.Contains(obj))
                {
                    var why = obj == key.SceneObject ? "it is switched off" : $"'{obj.Path}' above it is switched off";
                    errors.Add(level.At(key.SceneObject, $"no room's loot reveals this key: {why} and no room's _goToActivate lists it"));
                    break;
                }
            }
        }
    }
}
