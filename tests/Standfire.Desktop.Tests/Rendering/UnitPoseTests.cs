/*
 * Runs the shipped content in a headless host, kills the player and checks where its parts would
 * be drawn. Dying does not move the part nodes: UnitPose supplies a matrix that carries each part
 * from its placed position to its drawn one, and BodyCentre gives the point for the shadow. The
 * test applies that matrix to the parts itself and compares their average with the shadow.
 */
using Standfire.Desktop.Content;
using Standfire.Desktop.Rendering;
using Standfire.Engine.Animation;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Engine.Rendering;
using Standfire.Game.Player;

namespace Standfire.Desktop.Tests.Rendering;

/// <summary>The shipped player, killed in level 1, drawn where the renderer puts its parts and its shadow.</summary>
public class UnitPoseTests
{
    [Fact]
    public void The_dead_shipped_player_lies_down_as_one_body_with_its_gun_and_armour_and_its_shadow_lies_under_it()
    {
        var content = GameContent.Load(GameContent.DefaultRoot);
        using var temp = new TempFolder();
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = content.BuildList,
            StartScene = 1,
            StartupAssemblies = GameContent.ComponentAssemblies,
            DataDirectory = temp.Combine("data"),
            Configure = runtime =>
            {
                content.ApplyTo(runtime);
                runtime.AddSystem(new InputSystem(new ScriptedInputSource()));
            },
        });
        host.Start();
        host.StepSeconds(0.5);
        var player = host.ActiveScene!.Find("Player")!;
        var animator = player.GetComponentInChildren<Animator>()!;

        // Far more damage than the player's health, so one call kills whatever the shipped content
        // sets.
        player.GetComponent<PlayerHealth>()!.TakeDamage(1_000_000);
        // Past 0.6 s in the death state the fall is complete, so the body is measured lying and
        // not halfway down.
        Assert.True(host.StepUntil(() => PoseLibrary.KindOf(animator.CurrentStateName) == PoseKind.Death && animator.StateTime > 0.6f, 120), $"the player never played its death; it is in '{animator.CurrentStateName}'");

        // The player's own height serves as the floor level for the checks below.
        var floor = player.Node.Position.Y;
        var parts = Drawn(player);
        Assert.Contains(parts, p => p.Name == "Helmet");
        Assert.Contains(parts, p => p.Name.StartsWith("Look", StringComparison.Ordinal));
        var drawn = Vector3.Zero;
        foreach (var part in parts)
        {
            // Each part stays where it sits on the body: nothing stands up where the player stood.
            Assert.True(UnitPose.TryGet(part, out var pose), $"{part.Name} is drawn as placed while the body lies");
            // The pose works on world positions, so it is applied to the node's position directly.
            var at = Vector3.Transform(part.Node.Position, pose);
            Assert.True(at.Y - floor < 0.9f, $"{part.Name} floats at {at.Y - floor:0.00} m above the floor");
            drawn += at;
        }

        drawn /= parts.Count;
        var shadow = UnitPose.BodyCentre(player);
        var stood = player.Node.Position;
        Assert.True(Horizontal(shadow - stood) > 0.5f, $"the shadow stays at {stood} where the player stood");
        // Only the horizontal distance counts, as the parts lie at various heights. Half a metre
        // allows for the plain average, which weighs a small part like a large one.
        Assert.True(Horizontal(shadow - drawn) < 0.5f, $"the shadow at {shadow} is not under the body drawn about {drawn}");
    }

    /// <summary>What the renderer draws of a unit: its meshes and its models, shown or not.</summary>
    private static List<SceneObject> Drawn(SceneObject unit)
    {
        var meshes = new List<MeshRenderer>();
        var models = new List<ModelRenderer>();
        unit.GetComponentsInChildren(meshes, includeInactive: true);
        unit.GetComponentsInChildren(models, includeInactive: true);
        // An object carrying both kinds of renderer would be listed twice and weigh double in the
        // average.
        return [.. meshes.Select(m => m.SceneObject), .. models.Select(m => m.SceneObject)];
    }

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
