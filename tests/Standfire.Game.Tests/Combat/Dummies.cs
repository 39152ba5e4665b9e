using Standfire.Engine.Physics;
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Combat;

/// <summary>A stand-in enemy until the real ones exist: it counts the hits it takes and can be killed by a test.</summary>
public sealed class TargetDummy : Enemy, ITakeDamage
{
    public List<int> Hits { get; } = new();

    public int Taken => Hits.Sum();

    public void TakeDamage(int damage) => Hits.Add(damage);

    public void Kill() => IsDead = true;
}

/// <summary>An enemy whose hits go to the real enemy health and that counts as dead once that health runs out.</summary>
public sealed class MortalDummy : Enemy
{
    public int Health { get; set; } = 25;

    protected override void OnCreated()
    {
        var health = GetComponent<EnemyHealth>()!;
        health.SetupHealth(new EnemyOverProgression { Health = Health });
        health.OnDeath += () => IsDead = true;
    }
}

/// <summary>A damage receiver that is not an enemy: a wall that can be hurt, or the shooter itself.</summary>
public sealed class DamageProbe : Component, ITakeDamage
{
    public List<int> Hits { get; } = new();

    public void TakeDamage(int damage) => Hits.Add(damage);
}

/// <summary>Builders for the small physics scenes of the combat and player tests, and their layers.</summary>
internal static class Arena
{
    public const int Default = 0;
    public const int PlayerLayer = 8;
    public const int EnemyLayer = 9;
    public const int WallLayer = 10;
    public const int BulletLayer = 11;

    public const int EnemyMask = 1 << EnemyLayer;
    public const int SightMask = (1 << EnemyLayer) | (1 << WallLayer);

    /// <summary>Bullets pass the player that fires them; everything else collides.</summary>
    public static void Layers(Runtime runtime) => runtime.PhysicsSettings.SetLayersCollide(PlayerLayer, BulletLayer, false);

    public static SceneObject Floor(Scene scene) => Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), WallLayer);

    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = WallLayer)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A standing enemy: a two-unit capsule from its origin up, with no body, like an agent-driven unit.</summary>
    public static TargetDummy Enemy(Scene scene, string name, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = EnemyLayer;
        obj.Node.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        return obj.AddComponent<TargetDummy>();
    }

    /// <summary>A standing enemy like <see cref="Enemy"/> whose hits go to a real enemy health.</summary>
    public static EnemyHealth MortalEnemy(Scene scene, string name, Vector3 position, int health)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = EnemyLayer;
        obj.Node.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        var enemyHealth = obj.AddComponent<EnemyHealth>();
        obj.AddComponent<MortalDummy>().Health = health;
        return enemyHealth;
    }

    public static Rigidbody Crate(Scene scene, string name, Vector3 position)
    {
        var obj = Box(scene, name, position, new Vector3(0.5f, 0.5f, 0.5f), Default);
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return body;
    }
}
