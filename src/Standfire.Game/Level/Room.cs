using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Presentation;

namespace Standfire.Game.Level;

/// <summary>
/// One room of the level: counts the enemies placed directly in it, shows by its floor and walls whether any is
/// left, and once the last one has died announces it, plays its sound and reveals its hidden objects.
/// </summary>
public sealed class Room : Component
{
    // Sized for a full room: it is filled when the room first wakes, in the middle of play.
    private readonly List<Enemy> _allRoomEnemies = new(16);

    // The engine's materials are flat colours, so a look is the colour the renderer takes.
    /// <summary>Floor colour once the room is cleared.</summary>
    [EditorField]
    private Color _roomFloorClearedMat;

    /// <summary>Floor colour while enemies are left.</summary>
    [EditorField]
    private Color _roomFloorUncleared;

    /// <summary>Wall colour once the room is cleared.</summary>
    [EditorField]
    private Color _roomWallCleared;

    /// <summary>Wall colour while enemies are left.</summary>
    [EditorField]
    private Color _roomWallUncleared;

    /// <summary>The floor whose colour shows the room's state.</summary>
    [EditorField]
    private MeshRenderer? _floorRenderer;

    /// <summary>The wall whose colour shows the room's state.</summary>
    [EditorField]
    private MeshRenderer? _wallRenderer;

    /// <summary>The loot: objects (written switched off) switched on when the last enemy dies, such as keys.</summary>
    [EditorField]
    private SceneObject[] _goToActivate = [];

    /// <summary>Played when the room is cleared.</summary>
    [EditorField]
    private AudioClip? _roomCleared;

    private Sounds? _sounds;

    /// <summary>Raised once, when the last enemy of the room is gone.</summary>
    public event Action? OnRoomCleared;

    public void Construct(Sounds sounds) => _sounds = sounds;

    /// <summary>Called by a dying enemy; the last one clears the room. An enemy not counted here changes nothing.</summary>
    public void RemoveEnemy(Enemy enemy)
    {
        // Only a removal can clear the room, so a second report of the same death does not clear it twice.
        if (!_allRoomEnemies.Remove(enemy))
        {
            return;
        }

        if (_allRoomEnemies.Count == 0)
        {
            RoomCompleted();
        }
    }

    public bool HasEnemyInRoom() => _allRoomEnemies.Count > 0;

    /// <summary>The renderers a shell made show the room's state, unless the level named its own.</summary>
    internal void ShowStateOn(MeshRenderer floor, MeshRenderer? wall)
    {
        _floorRenderer ??= floor;
        _wallRenderer ??= wall;
    }

    /// <summary>What the room switches on once cleared, as the content wrote it.</summary>
    internal IReadOnlyList<SceneObject> Loot => _goToActivate;

    // Runs on the room's first activation, which for a locked room is when its door opens.
    protected override void OnCreated()
    {
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponent<Enemy>() is { } enemy)
            {
                _allRoomEnemies.Add(enemy);
            }
        }
    }

    protected override void OnFirstFrame() => SetupRoom();

    private void SetupRoom()
    {
        var cleared = !HasEnemyInRoom();
        if (_floorRenderer is not null)
        {
            _floorRenderer.Color = cleared ? _roomFloorClearedMat : _roomFloorUncleared;
        }

        if (_wallRenderer is not null)
        {
            _wallRenderer.Color = cleared ? _roomWallCleared : _roomWallUncleared;
        }
    }

    private void RoomCompleted()
    {
        OnRoomCleared?.Invoke();
        _sounds?.PlaySound(_roomCleared);
        SetupRoom();
        SpawnLoot();
    }

    private void SpawnLoot()
    {
        var loot = _goToActivate;
        for (var i = 0; i < loot.Length; i++)
        {
            loot[i].SetActive(true);
        }
    }
}
