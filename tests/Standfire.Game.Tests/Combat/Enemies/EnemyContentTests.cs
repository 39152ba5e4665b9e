/*
 * Plays one enemy whose parts are wired together by JSON alone, from files on disk to its death.
 * The test writes the project, two scenes, an enemy template and a stats asset into a temporary
 * folder, validates that folder, then loads it and enters the level. The JSON constants depend on
 * one another by name: the level places the template by its path, and the template's enemy type,
 * with the level's place in the build list, leads to the stats file. Every file therefore has to
 * be written before validation and loading begin.
 */
using Standfire.Engine.Content;
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Combat.Enemies;

/// <summary>An enemy written the way a level's author writes one: a template placed in a room of a content scene.</summary>
[Collection(GameStateCollection.Name)]
public class EnemyContentTests
{
    /// <summary>
    /// A scene's place in the list is its build index, so Boot is 0 and Level1 is 1. A layer's
    /// place is its number, and the seven empty names keep Ground at 8, Player at 9 and Enemy at
    /// 10, the numbers EnemyArena uses.
    /// </summary>
    private const string Project = """
        { "scenes": ["Scenes/Boot", "Scenes/Level1"], "layers": ["Default", "", "", "", "", "", "", "", "Ground", "Player", "Enemy"] }
        """;

    /// <summary>
    /// Each ref names a child by its path below the template's root, as in HealthBar/Fill, so
    /// renaming a child means changing the refs to it. The patrol points are local: B lies 6 along
    /// x from wherever the enemy is placed.
    /// </summary>
    private const string Template = """
        {
          "layer": "Enemy",
          "components": [
            { "type": "CapsuleCollider", "values": { "_center": [0, 1, 0], "_radius": 0.4, "_height": 2 } },
            { "type": "NavMeshAgent", "values": { "_radius": 0.4, "_acceleration": 40 } },
            { "type": "EnemyHealth" },
            { "type": "StraightForwardEnemy", "values": {
                "_enemyType": "Melee",
                "_timeToStayNearbyPatrollingPoint": 0.5,
                "_patrollingSpeed": 2, "_runningSpeed": 4, "_waitingAfterLosingTarget": 1,
                "_rayMask": { "layers": ["Default", "Player"] },
                "_enemyWeapon": { "ref": "Weapon" },
                "_animator": { "ref": "Model" },
                "_patrolPointsContainer": { "ref": "Points" },
                "_detectionRadius": { "ref": "Detection" },
                "_attackRadius": { "ref": "Reach" },
                "_deathParticles": { "ref": "DeathParticles" },
                "_particlesOffset": [0, 1, 0]
            } }
          ],
          "children": [
            { "name": "Detection", "layer": "Enemy", "position": [0, 1, 0], "components": [ { "type": "SphereCollider", "values": { "_radius": 8, "_isTrigger": true } } ] },
            { "name": "Reach", "layer": "Enemy", "position": [0, 1, 0], "components": [ { "type": "SphereCollider", "values": { "_radius": 1.2, "_isTrigger": true } } ] },
            { "name": "Model", "components": [ { "type": "Animator" } ] },
            { "name": "Weapon", "components": [ { "type": "Bat", "values": { "_weaponUser": "Enemy" } } ] },
            { "name": "DeathParticles", "components": [ { "type": "ParticleEffect", "values": { "_playOnAwake": false } } ] },
            { "name": "HealthBar", "position": [0, 2.5, 0], "components": [ { "type": "HealthBar", "values": { "_backgroundImage": { "ref": "HealthBar/Fill" }, "_text": { "ref": "HealthBar/Label" } } } ],
              "children": [ { "name": "Fill", "components": [ { "type": "Image" } ] }, { "name": "Label", "components": [ { "type": "TextLabel" } ] } ] },
            { "name": "Points", "children": [ { "name": "A", "position": [0, 0, 0] }, { "name": "B", "position": [6, 0, 0] } ] }
          ]
        }
        """;

    /// <summary>
    /// The player starts 12 units from the brute, beyond its detection radius of 8, so the brute is
    /// still patrolling when first checked. Room1 has no position of its own, which leaves the
    /// brute's world position at x = -3.
    /// </summary>
    private const string Level = """
        {
          "objects": [
            { "name": "Floor", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "values": { "_size": [40, 1, 40] } } ] },
            { "name": "Sounds", "components": [ { "type": "Sounds" } ] },
            { "name": "Installers", "components": [
                { "type": "SoundsInstaller", "values": { "_sounds": { "ref": "Sounds" } } },
                { "type": "PlayerControllerInstaller" },
                { "type": "CutSceneActivatorInstaller" }
            ] },
            { "name": "Player", "layer": "Player", "position": [-3, 0, 12], "components": [
                { "type": "CapsuleCollider", "values": { "_center": [0, 1, 0], "_radius": 0.4 } },
                { "type": "Rigidbody", "values": { "_isKinematic": true } },
                { "type": "Unit" },
                { "type": "HitLog" }
            ] },
            { "name": "Room1", "components": [ { "type": "Room" } ], "children": [
                { "template": "Templates/Enemies/Brute", "name": "Brute", "position": [-3, 0, 0] }
            ] }
          ]
        }
        """;

    [Fact]
    public void A_brute_written_in_content_loads_its_level_stats_patrols_its_points_and_clubs_a_unit_that_comes_near()
    {
        // A fresh GUID gives each run its own folder, so files left by another run cannot mix in.
        var root = Path.Combine(Path.GetTempPath(), "standfire-enemy-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "project.json", Project);
            Write(root, "Scenes/Boot.json", """{ "objects": [] }""");
            Write(root, "Scenes/Level1.json", Level);
            Write(root, "Templates/Enemies/Brute.json", Template);
            Write(root, "Resources/Stats/Level1/Melee/Stats.json", """{ "type": "EnemyOverProgression", "values": { "Damage": 4, "Health": 12, "FireRate": 0.6 } }""");
            // The level uses HitLog, which lives in the test assembly, so the game's assembly
            // alone would not resolve every component type.
            var assemblies = new[] { typeof(StraightForwardEnemy).Assembly, typeof(HitLog).Assembly };
            Assert.Empty(ContentValidator.ValidateAll(root, assemblies));

            var project = ContentProject.Load(root, assemblies);
            // Declared inside the try, the host is disposed before the finally block deletes the
            // folder.
            using var host = new GameHost(new GameHostOptions { Scenes = project.BuildList, Configure = project.ApplyTo });
            Builds.GoTo(host, 1);
            host.Step();
            var brute = host.ActiveScene!.Find("Room1/Brute")!.GetComponent<StraightForwardEnemy>()!;

            Assert.Equal(12, brute.GetComponent<EnemyHealth>()!.CurrentHealth);
            Assert.Equal((4, 0.6f), (brute.Get<Weapon>("_enemyWeapon").Damage, brute.Get<Weapon>("_enemyWeapon").FireRate));
            // Local x of 0 and 6 plus the brute's -3 gives world points at -3 and 3.
            Assert.Equal(new[] { new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f) }, brute.Patrolling!.Points);
            Assert.Same(brute.Patrolling, brute.CurrentState);

            // The player walks up to it: it runs over and clubs it for its level's damage.
            host.ActiveScene.Find("Player")!.Node.Position = new Vector3(-3f, 0f, 5f);
            // At 60 steps a second, 300 steps allow five seconds to cover a gap of 5 units at
            // running speed 4.
            Assert.True(host.StepUntil(() => brute.CurrentState is StraightForwardAttackState, 300), $"brute in {brute.CurrentState?.GetType().Name}");
            host.StepSeconds(1f);
            var hits = host.ActiveScene.Find("Player")!.GetComponent<HitLog>()!.Hits;
            Assert.NotEmpty(hits);
            Assert.All(hits, h => Assert.Equal(4, h.Damage));

            // The damage equals the full health of 12, so this also checks that reaching exactly
            // zero kills.
            brute.GetComponent<EnemyHealth>()!.TakeDamage(12);
            Assert.True(brute.IsDead);
            Assert.False(host.ActiveScene.Find("Room1")!.GetComponent<Standfire.Game.Level.Room>()!.HasEnemyInRoom());
        }
        finally
        {
            // An exception thrown from a finally block would replace a failed assertion, so a
            // folder that is still in use is left behind.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    private static void Write(string root, string relative, string text)
    {
        // Creating the parent folder first also creates the root on the first call, and does
        // nothing where the folder already exists.
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
