using Standfire.Engine.Physics;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.World;

/// <summary>The player as far as touching goes: a kinematic body moved by hand with its interaction trigger.</summary>
public sealed class TestPlayer
{
    private TestPlayer(SceneObject obj, PlayerInteractions interactions)
    {
        Object = obj;
        Interactions = interactions;
    }

    public SceneObject Object { get; }

    public PlayerInteractions Interactions { get; }

    public PlayerController? Controller => Object.GetComponent<PlayerController>();

    /// <summary>The player; with its controller unless asked not to, so doors and the exit know it as the player.</summary>
    public static TestPlayer Create(Scene scene, Vector3 position, Action<SceneObject>? extra = null, bool withController = true)
    {
        var obj = scene.CreateObject("Player");
        obj.Node.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = obj.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.5f;
        trigger.Height = 2f;
        trigger.Center = new Vector3(0, 1, 0);
        extra?.Invoke(obj);
        if (withController)
        {
            obj.AddComponent<PlayerController>();
        }

        var interactions = obj.AddComponent<PlayerInteractions>().Set("_playerInteractionCollider", trigger);
        return new TestPlayer(obj, interactions);
    }

    public void MoveTo(Vector3 position) => Object.Node.Position = position;
}

/// <summary>Counts the touches it gets.</summary>
public sealed class TouchCounter : Component, IInteractable
{
    public int Touches { get; private set; }

    public void Interact() => Touches++;
}

public static class Props
{
    /// <summary>Someone who is not the player (a clone, an enemy): a kinematic body with a capsule, moved by hand.</summary>
    public static SceneObject Walker(Scene scene, string name, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Node.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1, 0);
        return obj;
    }

    /// <summary>A static box; a trigger unless told otherwise.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = true, SceneNode? parent = null)
    {
        var obj = scene.CreateObject(name);
        if (parent is not null)
        {
            obj.Node.SetParent(parent, keepWorldPose: false);
        }

        obj.Node.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }
}
