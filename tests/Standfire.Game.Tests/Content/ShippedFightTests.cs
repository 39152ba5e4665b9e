/*
 * Plays two fights in a small arena built from shipped templates, then checks the template files
 * themselves without running a game. Each fight sets out its enemy and clone, points the clone at
 * its target by hand, and steps the host until a state or a drop in health shows the expected
 * behaviour; the frame limits turn a stuck fight into a failure. The sight check works on raw
 * JSON: one helper walks the template files, others draw out the line-of-sight masks and the
 * layers of solid colliders, and the masks must contain those layers.
 */
using System.Text.Json;
using Standfire.Engine.Physics;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Game.Tests.Clones;

namespace Standfire.Game.Tests.Content;

/// <summary>Fights off the bot's path, played with the shipped templates in a level written from them.</summary>
[Collection(ShippedContentCollection.Name)]
public class ShippedFightTests
{
    /// <summary>
    /// The test compares the text with "sight volume" alone; any other value takes the reach-first
    /// branch, so a renamed row would silently change which order is tested.
    /// </summary>
    public static TheoryData<string> ExitOrders => new() { "sight volume", "reach volume" };

    [Theory]
    [MemberData(nameof(ExitOrders))]
    public void An_enemy_whose_clone_dies_in_its_reach_searches_and_then_patrols_again_whichever_volume_reports_the_exit_first(string first)
    {
        // The brute stands 7 m from the clone's point, so the two have to close in before the
        // brute can attack.
        using var arena = new ShippedArena().Enemy("Brute", "Brute", new Vector3(0f, 0f, 12f)).ClonPoint(new Vector3(0f, 0f, 5f)).Start();
        var brute = arena.Find<StraightForwardEnemy>("Brute");
        // Enough health that the clone cannot win the fight before it is killed itself.
        brute.GetComponent<EnemyHealth>()!.SetupHealth(new EnemyOverProgression { Health = 1_000_000 });
        var clon = arena.BuyClon();

        // Exits of one step come in the order the volumes joined the world: the one switched on again comes last.
        var later = first == "sight volume" ? brute.Get<Collider>("_attackRadius") : brute.Get<Collider>("_detectionRadius");
        // Switching a collider off and on moves it to the end of the reporting order. For "sight
        // volume" it is the attack radius that is moved, so the detection radius reports its exit
        // first; the other row does the reverse.
        later.Enabled = false;
        later.Enabled = true;

        // The clone goes for the brute and the brute for the clone, until it stands and clubs it.
        arena.Host.Step();
        // Gives the clone its target directly, so the test does not depend on when the clone would
        // notice the brute.
        clon.ClonEscortState!.ChangeState(brute);
        // The state type alone is not enough: the attack must be aimed at this clone, or killing
        // it below would prove nothing about losing a target.
        Assert.True(
            arena.Host.StepUntil(() => brute.CurrentState is StraightForwardAttackState a && ReferenceEquals(a.TargetUnit, clon), 60 * 10),
            $"the brute never attacked the clone; it is in {brute.CurrentState?.GetType().Name} at {brute.Node.Position}, the clone at {clon.Node.Position}");

        // Kills the clone at a moment when it is the brute's current target, which is what makes
        // the volumes' exits matter.
        clon.Health().TakeDamage(1_000_000);
        Assert.True(arena.Host.StepUntil(() => brute.CurrentState is StraightForwardDetectingState, 60), $"the brute stays in {brute.CurrentState?.GetType().Name} over the body");
        // Compared by reference with the brute's own patrol state, so another state object of the
        // same type would not pass.
        Assert.True(arena.Host.StepUntil(() => ReferenceEquals(brute.CurrentState, brute.Patrolling), 60 * 6), $"the brute never went back on patrol; it is in {brute.CurrentState?.GetType().Name}");
        // A brute back on patrol must also have dropped the run flag, or it would patrol with the
        // chase animation.
        Assert.False(brute.GetComponentInChildren<Engine.Animation.Animator>()!.GetBool(Core.Helpers.Animations.Run));
    }

    /// <summary>
    /// The wall is 8 m wide and centred on x = 0 at z = 15, so it spans x from -4 to 4. The target
    /// starts in front of it at z = 12 and is later moved behind it to z = 18, which puts the wall
    /// across the straight line from the clone.
    /// </summary>
    [Fact]
    public void A_shipped_clone_whose_enemy_is_behind_a_shipped_wall_walks_round_it_and_hits_it_again_once_it_sees_it()
    {
        using var arena = new ShippedArena()
            .Enemy("Gunner", "Target", new Vector3(0f, 0f, 12f))
            .Wall("Screen", new Vector3(0f, 0f, 15f), new Vector3(8f, 1.6f, 0.5f))
            .ClonPoint(new Vector3(0f, 0f, 6f))
            .Start();
        var target = arena.Find<StraightForwardEnemy>("Target");
        var health = target.GetComponent<EnemyHealth>()!;

        // It stands still and takes hits without end; the clone is what is watched.
        target.Enabled = false;
        // The hits are read from this health value, so it must outlast all the shots of the test.
        health.SetupHealth(new EnemyOverProgression { Health = 1_000_000 });
        var clon = arena.BuyClon();
        arena.Host.Step();
        clon.ClonEscortState!.ChangeState(target);
        // First proves that the clone can hit the target in the open; without that, a later
        // failure could not be blamed on the wall.
        Assert.True(arena.Host.StepUntil(() => clon.CurrentState is ClonAttackState && health.CurrentHealth < health.Health, 60 * 8), $"the clone never hit its enemy; it is in {clon.CurrentState?.GetType().Name} at {clon.Node.Position}");

        // The enemy steps behind the wall: the clone's shots would only meet the wall, so it walks after it.
        target.Node.Position = new Vector3(0f, 0f, 18f);
        Assert.True(arena.Host.StepUntil(() => clon.CurrentState is ClonApproaching, 30), $"the clone keeps shooting into the wall from {clon.Node.Position}");
        arena.Host.StepSeconds(0.5);
        // Read half a second after the clone gives up its position, so a shot that was already on
        // its way when the target moved is not taken for the new hit.
        var hidden = health.CurrentHealth;

        Assert.True(arena.Host.StepUntil(() => health.CurrentHealth < hidden, 60 * 10), $"the clone never hit its enemy again; it is in {clon.CurrentState?.GetType().Name} at {clon.Node.Position}");
        Assert.IsType<ClonAttackState>(clon.CurrentState);
        // A clone at (0, 10) on x and z would still be behind the wall and fails; (4.5, 10) is
        // past its end and (0, 16) is past its plane, so both pass.
        Assert.True(clon.Node.Position.Z > 15f || MathF.Abs(clon.Node.Position.X) > 4f, $"it fired from behind the wall at {clon.Node.Position}");
    }

    // The masks of the line-of-sight tests, by component and field.
    private static readonly (string Component, string Field)[] SightFields =
        [("PlayerController", "_rayMask"), ("PlayerClon", "_enemyMask"), ("StraightForwardEnemy", "_rayMask")];

    /// <summary>
    /// Builds one test row for each template with at least one sight mask, so a new template that
    /// has one is covered without touching this list.
    /// </summary>
    public static TheoryData<string> SightedTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var (path, _) in Templates())
        {
            if (SightMasks(path).Any())
            {
                data.Add(path);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SightedTemplates))]
    public void Every_sight_mask_of_a_shipped_template_is_stopped_by_every_solid_layer_the_level_pieces_are_built_of(string template)
    {
        // Layers that can be walked on are left out of the demand: a sight mask need not contain
        // the floor's layer.
        var walkable = new Engine.Navigation.NavigationSettings().WalkableLayers;
        var blocking = Templates()
            .Where(t => t.Path.StartsWith("Templates/Level/", StringComparison.Ordinal))
            .SelectMany(t => SolidLayers(t.Root))
            .Where(l => !walkable.Contains(l))
            .Distinct()
            .ToList();
        // Guards the check below, which would pass with nothing to compare if the level templates
        // yielded no blocking layers.
        Assert.Contains("Wall", blocking);

        foreach (var (field, layers) in SightMasks(template))
        {
            Assert.All(blocking, l => Assert.True(layers.Contains(l), $"{template} {field} sees through '{l}'"));
        }
    }

    /// <summary>
    /// Yields the templates in ordinal path order, each path relative to the content folder, with
    /// forward slashes and no extension, as in "Templates/Level/Name". The prefix filter and the
    /// lookup by path both rely on that form on every platform.
    /// </summary>
    private static IEnumerable<(string Path, JsonElement Root)> Templates()
    {
        var root = ShippedContent.Root();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Templates"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // The clone outlives the document, which is disposed as soon as the caller asks for
            // the next template; an uncloned element kept longer would throw.
            yield return (path, doc.RootElement.Clone());
        }
    }

    /// <summary>
    /// Looks at the components of the template's root object, not at those of its children, and
    /// throws unless exactly one template has the given path.
    /// </summary>
    private static IEnumerable<(string Field, List<string> Layers)> SightMasks(string template)
    {
        var root = Templates().Single(t => t.Path == template).Root;
        foreach (var c in Components(root))
        {
            foreach (var (component, field) in SightFields)
            {
                // A component without values, or without this field written out, yields no mask
                // and is passed over.
                if (c.GetProperty("type").GetString() == component && c.TryGetProperty("values", out var values) && values.TryGetProperty(field, out var mask))
                {
                    yield return ($"{component}.{field}", mask.GetProperty("layers").EnumerateArray().Select(l => l.GetString()!).ToList());
                }
            }
        }
    }

    private static IEnumerable<JsonElement> Components(JsonElement obj) =>
        obj.TryGetProperty("components", out var list) ? list.EnumerateArray() : [];

    /// <summary>Layers of the objects of a template that carry a collider that is not a trigger.</summary>
    private static IEnumerable<string> SolidLayers(JsonElement obj, string inherited = "Default")
    {
        // An object that names no layer takes the passed default.
        var layer = obj.TryGetProperty("layer", out var l) ? l.GetString()! : inherited;
        foreach (var c in Components(obj))
        {
            var type = c.GetProperty("type").GetString()!;
            // A collider counts as solid unless its values set the trigger flag to true; a missing
            // flag means solid.
            var trigger = c.TryGetProperty("values", out var v) && v.TryGetProperty("_isTrigger", out var t) && t.GetBoolean();
            if (type.EndsWith("Collider", StringComparison.Ordinal) && !trigger)
            {
                // Yields once per solid collider, so a layer can come up repeatedly; the caller
                // removes the duplicates.
                yield return layer;
            }
        }

        if (obj.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                // Children start from "Default" again, whatever layer their parent names.
                foreach (var found in SolidLayers(child, "Default"))
                {
                    yield return found;
                }
            }
        }
    }
}
