using Standfire.Engine;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;

namespace Standfire.Autoplay.Bot;

/// <summary>
/// What the bot knows of the level: the things a player sees on screen, gathered by walking the scene now and
/// then (coins come out of pools, loot appears when a room is cleared). Lists are kept and refilled, so a scan
/// allocates nothing once they have grown.
/// </summary>
public sealed class BotSenses
{
    public PlayerController? Player { get; private set; }

    public PlayerResources? Resources { get; private set; }

    public CutSceneActivator? CutScene { get; private set; }

    public List<Enemy> Enemies { get; } = new();

    public List<EnemyHealth?> EnemyHealths { get; } = new();

    /// <summary>Coins and anything else picked up by walking through it.</summary>
    public List<Component> Pickups { get; } = new();

    public List<Key> Keys { get; } = new();

    public List<InteractionPointRooms> DoorPoints { get; } = new();

    public List<UpgradePoint> UpgradePoints { get; } = new();

    public List<LevelEndDoor> Exits { get; } = new();

    public List<Room> Rooms { get; } = new();

    public void Clear()
    {
        Player = null;
        Resources = null;
        CutScene = null;
        Enemies.Clear();
        EnemyHealths.Clear();
        Pickups.Clear();
        Keys.Clear();
        DoorPoints.Clear();
        UpgradePoints.Clear();
        Exits.Clear();
        Rooms.Clear();
    }

    /// <summary>Gathers everything of the scene, active or not: a hidden key or a locked room's enemies count once shown.</summary>
    public void Scan(Scene scene)
    {
        Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i].Node);
        }
    }

    /// <summary>Whether the thing is on screen now: active, and for a pickup, still able to be touched.</summary>
    public static bool IsShown(Component thing) => !thing.SceneObject.IsDestroyed && thing.SceneObject.ActiveInHierarchy;

    /// <summary>A key still lying there: shown, with its collider on (taking it switches the collider off).</summary>
    public static bool IsTakeable(Component thing)
    {
        if (!IsShown(thing))
        {
            return false;
        }

        var collider = thing.SceneObject.GetComponent<Collider>();
        return collider is null || collider.Enabled;
    }

    /// <summary>
    /// What an upgrade point's labels say: the coins still needed, or closed when it reads "MAX" (or its
    /// volume is off). Unknown when no label shows a number.
    /// </summary>
    public static UpgradePointView ReadUpgradePoint(UpgradePoint point, List<TextLabel> labels, List<Collider> colliders)
    {
        var obj = point.SceneObject;
        obj.GetComponentsInChildren(colliders, includeInactive: false);
        var anyOn = colliders.Count == 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            anyOn |= colliders[i].Enabled;
        }

        colliders.Clear();
        obj.GetComponentsInChildren(labels, includeInactive: false);
        var remaining = -1;
        var closed = !anyOn;
        for (var i = 0; i < labels.Count; i++)
        {
            var text = labels[i].Text;
            if (text == "MAX")
            {
                closed = true;
            }
            else if (int.TryParse(text, out var number) && number >= 0)
            {
                remaining = number;
            }
        }

        labels.Clear();
        return new UpgradePointView(closed, remaining);
    }

    private void Visit(SceneNode node)
    {
        var obj = node.SceneObject;
        if (obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Classify(components[i]);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void Classify(Component component)
    {
        switch (component)
        {
            case PlayerController player:
                Player ??= player;
                break;
            case PlayerResources resources:
                Resources ??= resources;
                break;
            case CutSceneActivator activator:
                CutScene ??= activator;
                break;
            case Enemy enemy:
                Enemies.Add(enemy);
                EnemyHealths.Add(enemy.SceneObject.GetComponent<EnemyHealth>());
                break;
            case Room room:
                Rooms.Add(room);
                break;
            case LevelEndDoor exit:
                Exits.Add(exit);
                break;
            case Key key:
                Keys.Add(key);
                break;
            case InteractionPointRooms door:
                DoorPoints.Add(door);
                break;
            case UpgradePoint point:
                UpgradePoints.Add(point);
                break;
            case IInteractable:
                Pickups.Add(component);
                break;
        }
    }
}

/// <summary>An upgrade point as its labels show it.</summary>
public readonly record struct UpgradePointView(bool Closed, int Remaining);
