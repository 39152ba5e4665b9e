using System.Collections;
using System.Reactive.Disposables;
using Main;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Player;

namespace Standfire.Game.Level;

/// <summary>
/// The level's exit, inside its last room: it opens when that room is cleared, and walking in completes the
/// level, records the next one and loads it after a pause.
/// </summary>
public sealed class LevelEndDoor : Component, IPreparedAtLoad
{
    private readonly CompositeDisposable _onTriggerEnterDis = new();

    private Room? _lastRoom;
    private Collider? _endTrigger;
    private Animator? _animator;
    private bool _open;

    /// <summary>Seconds from walking in to the next level's load.</summary>
    [EditorField]
    private float _timeToLoadNext;

    /// <summary>Played when the exit opens.</summary>
    [EditorField]
    private ParticleEffect? _endParticles;

    public void EnableExit()
    {
        _endParticles?.Play();
        _animator?.SetTrigger(Animations.OpenDoor);
        Watch();
        _open = true;
    }

    public void LevelCompleted()
    {
        // Closed first: the exit completes the level once, however many colliders of the player come in.
        _open = false;

        // The stats, the money and the level are written together; one that cannot be written is logged and shown,
        // and the level still ends and the next one loads.
        using (var saves = SaveSet.Begin())
        {
            GameManager.ChangeGameState(GameState.LevelCompleted);
            SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = NextLevelIndex() }, UniqSavingId.LevelProgression);
            saves.Commit();
        }

        StartRoutine(LoadNextLevel());
    }

    protected override void OnCreated()
    {
        _animator = GetComponentInChildren<Animator>();
        _lastRoom = Node.Parent?.SceneObject.GetComponentInParent<Room>();
        _endTrigger = GetComponent<Collider>();
        Watch();
        if (_lastRoom is null)
        {
            Log.Warning($"LevelEndDoor on '{SceneObject.Path}' lies in no room; it will never open.");
        }
    }

    // Made with the door, as its level loads: a method named at each subscription would be a new delegate each time
    // its room wakes.
    private readonly Action _enableExit;

    public LevelEndDoor()
    {
        _enableExit = EnableExit;
    }

    protected override void OnEnabled()
    {
        if (_lastRoom is not null)
        {
            _lastRoom.OnRoomCleared += _enableExit;
        }
    }

    protected override void OnDisabled()
    {
        if (_lastRoom is not null)
        {
            _lastRoom.OnRoomCleared -= _enableExit;
        }
    }

    protected override void OnDestroyed() => _onTriggerEnterDis.Dispose();

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>Subscribes to the exit's trigger while the level loads, for a door in a room opened later.</summary>
    internal void Prepare()
    {
        _endTrigger ??= GetComponent<Collider>();
        Watch();
    }

    // Subscribed once, when the door is made; opening the exit only switches the watch on.
    private void Watch()
    {
        if (_onTriggerEnterDis.Count > 0 || _endTrigger is null)
        {
            return;
        }

        _onTriggerEnterDis.Add(_endTrigger.TriggerEnters().Subscribe(other =>
        {
            if (_open && PlayerColliders.IsPlayer(other))
            {
                LevelCompleted();
            }
        }));
    }

    // The scene NextLevel will load: the following one, or the first level after the last.
    private int NextLevelIndex()
    {
        var scenes = Runtime.Scenes;
        var next = scenes.ActiveSceneIndex + 1;
        return next >= scenes.SceneCount ? 1 : next;
    }

    private IEnumerator LoadNextLevel()
    {
        yield return Helper.GetWait(_timeToLoadNext);
        GameManager.NextLevel();
    }
}
