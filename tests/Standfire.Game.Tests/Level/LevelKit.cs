using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Presentation;

namespace Standfire.Game.Tests.World;

/// <summary>The smallest enemy: it dies on request and tells the nearest room above it, as real enemies do.</summary>
public sealed class Dummy : Enemy
{
    public bool WasCreated { get; private set; }

    public void Die()
    {
        IsDead = true;
        GetComponentInParent<Room>()?.RemoveEnemy(this);
    }

    protected override void OnCreated() => WasCreated = true;
}

/// <summary>An audio back end that writes each started clip into a shared journal, with what the test wants to see at that moment.</summary>
public sealed class JournalAudio(List<string> journal) : IAudioBackend
{
    public Func<string>? Snapshot { get; set; }

    public void Play(AudioSource source) => journal.Add($"sound:{source.Clip?.Name}{Snapshot?.Invoke()}");

    public void Stop(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }
}

/// <summary>The shared objects of a level scene: the sound player with one source per clip, the resources and their installer.</summary>
public sealed class LevelShared
{
    private readonly Dictionary<string, AudioClip> _clips;

    private LevelShared(Scene scene, Dictionary<string, AudioClip> clips, CutSceneActivator? activator)
    {
        _clips = clips;
        var soundObject = scene.CreateObject("Sounds");
        foreach (var clip in clips.Values)
        {
            soundObject.CreateChild(clip.Name).AddComponent<AudioSource>().Clip = clip;
        }

        Sounds = soundObject.AddComponent<Sounds>();
        Resources = scene.CreateObject("Resources").AddComponent<PlayerResources>();
        Installer = SharedObjectsInstaller.AddTo(scene).Bind(Sounds).Bind(Resources).Bind(activator).Bind<FloatingJoystick>(null);
    }

    /// <summary>For the further shared objects a test binds (the player's controller, the coin source).</summary>
    public SharedObjectsInstaller Installer { get; }

    public Sounds Sounds { get; }

    public PlayerResources Resources { get; }

    /// <summary>Clips by name, made once per test so a scene rebuilt by a restart reuses them.</summary>
    public static Dictionary<string, AudioClip> Clips(params string[] names) =>
        names.ToDictionary(n => n, n => new AudioClip(n, new float[800], 8000));

    public static LevelShared Add(Scene scene, Dictionary<string, AudioClip> clips, CutSceneActivator? activator = null) => new(scene, clips, activator);

    public AudioClip Clip(string name) => _clips[name];
}

public static class Looks
{
    public static readonly Color FloorCleared = new(0, 1, 0);
    public static readonly Color FloorUncleared = new(1, 0, 0);
    public static readonly Color WallCleared = new(0, 0.5f, 0);
    public static readonly Color WallUncleared = new(0.5f, 0, 0);

    /// <summary>A room with its floor (on "Ground" when given a layer) and wall renderers, and the clip it plays when cleared.</summary>
    public static Room Room(Scene scene, string name, AudioClip? clearedClip, Vector3 position, bool active = true, int floorLayer = 0)
    {
        var obj = scene.CreateObject(name, active);
        obj.Node.Position = position;
        var floor = Props.Box(scene, name + "Floor", position - new Vector3(0, 0.5f, 0), new Vector3(8, 1, 8), trigger: false, parent: obj.Node);
        floor.Layer = floorLayer;
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        var wallRenderer = obj.CreateChild(name + "Walls").AddComponent<MeshRenderer>();
        return obj.AddComponent<Room>()
            .Set("_roomFloorClearedMat", FloorCleared)
            .Set("_roomFloorUncleared", FloorUncleared)
            .Set("_roomWallCleared", WallCleared)
            .Set("_roomWallUncleared", WallUncleared)
            .Set("_floorRenderer", floorRenderer)
            .Set("_wallRenderer", wallRenderer)
            .Set("_roomCleared", clearedClip);
    }

    public static Dummy Enemy(Room room, string name, SceneNode? under = null)
    {
        var obj = room.SceneObject.Scene!.CreateObject(name);
        obj.Node.SetParent(under ?? room.Node, keepWorldPose: false);
        return obj.AddComponent<Dummy>();
    }

    public static (Color Floor, Color Wall) Look(Room room) =>
        (room.Get<MeshRenderer>("_floorRenderer").Color, room.Get<MeshRenderer>("_wallRenderer").Color);
}
