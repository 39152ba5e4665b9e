/*
 * Checks ray casts and sphere overlaps against small scenes whose distances can be worked out by
 * hand. Each test builds a scene, steps the host so the colliders join the physics world, then
 * queries and compares names, distances or list contents. The cases cover masks, triggers,
 * scaling, moves made through a parent, and allocation. The ray cases run twice, with and without
 * a crowd of crates, so that both ways of searching must give the same answers.
 */
using Standfire.Engine.Physics;
using PhysicsQueries = Standfire.Engine.Physics.Physics;

namespace Standfire.Engine.Tests.Physics;

public class QueryTests
{
    private const int Near = 8;
    private const int Far = 9;

    // With a crowd of crates off to the side on the walls' layers, a ray walks the tree instead of trying each box.
    private static GameHost WallsAlongZ(bool crowd = false)
    {
        var host = GameHost.ForScene(scene =>
        {
            PhysicsFixture.Box(scene, "NearWall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f), layer: Near);
            PhysicsFixture.Box(scene, "FarWall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.5f), layer: Far);
            PhysicsFixture.Box(scene, "Mist", new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 0.5f), layer: Near, trigger: true);
            // Running up to and including the limit adds RayListLimit + 1 crates, so the crowd
            // alone exceeds it. The crates start at x = 20, far from rays cast at x = 0.3, and
            // cannot change an expected hit.
            for (var i = 0; crowd && i <= PhysicsWorld.RayListLimit; i++)
            {
                PhysicsFixture.Box(scene, $"Crate{i}", new Vector3(20f + (i % 20), 0f, i / 20), Vector3.One * 0.5f, layer: i % 2 == 0 ? Near : Far);
            }
        });
        host.Step();
        return host;
    }

    /// <summary>
    /// Each distance is the wall's centre less half its thickness less the origin. NearWall gives 5
    /// - 0.25 = 4.75, so a ray of 4.7 just misses it, and FarWall seen from z = 5 gives 10 - 0.25 -
    /// 5 = 4.75. A mask of -1 has every bit set and 0 has none. In the rows with a null name the
    /// distance is not checked.
    /// </summary>
    public static TheoryData<float, float, int, QueryTriggerInteraction, string?, float> RayCases => new()
    {
        // origin z, length, mask, triggers, expected hit, expected distance
        { 0f, 20f, (1 << Near) | (1 << Far), QueryTriggerInteraction.Ignore, "NearWall", 4.75f },
        { 0f, 20f, 1 << Far, QueryTriggerInteraction.Ignore, "FarWall", 9.75f },
        { 0f, 4.7f, 1 << Near, QueryTriggerInteraction.Ignore, null, 0f },
        { 0f, 20f, 0, QueryTriggerInteraction.Ignore, null, 0f },
        { 0f, 20f, -1, QueryTriggerInteraction.Collide, "Mist", 1.75f },
        { 0f, 20f, -1, QueryTriggerInteraction.UseGlobal, "Mist", 1.75f },

        // Starting inside a wall does not hit that wall.
        { 5f, 20f, -1, QueryTriggerInteraction.Ignore, "FarWall", 4.75f },
    };

    public static IEnumerable<object?[]> RayCasesAmongFewOrMany()
    {
        foreach (var crowd in new[] { false, true })
        {
            foreach (var row in RayCases)
            {
                // The crowd flag goes last to match the test's parameter order.
                yield return [.. row, crowd];
            }
        }
    }

    [Theory]
    [MemberData(nameof(RayCasesAmongFewOrMany))]
    public void A_ray_cast_finds_the_first_collider_on_the_mask_within_its_length(float originZ, float length, int mask, QueryTriggerInteraction triggers, string? expected, float distance, bool crowd)
    {
        using var host = WallsAlongZ(crowd);
        var world = PhysicsFixture.World(host);

        // The direction has length 3 on purpose of the check: length and hit.Distance must still
        // be in world units, not in multiples of the direction.
        var found = world.Raycast(new Vector3(0.3f, 0.2f, originZ), Vector3.UnitZ * 3f, out var hit, length, mask, triggers);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(originZ + distance, hit.Point.Z, 3);
            Assert.Equal(-1f, hit.Normal.Z, 3);
        }
    }

    [Fact]
    public void A_sphere_overlap_returns_exactly_the_masks_colliders_touching_it_in_joining_order()
    {
        using var host = GameHost.ForScene(scene =>
        {
            // The near face is at 2.4 - 0.5 = 1.9, inside the radius of 2; the next box has its
            // face at 2.55 - 0.5 = 2.05, just beyond it.
            PhysicsFixture.Box(scene, "Inside", new Vector3(0f, 0f, 2.4f), Vector3.One, layer: Near);
            PhysicsFixture.Box(scene, "JustOutside", new Vector3(2.55f, 0f, 0f), Vector3.One, layer: Near);
            PhysicsFixture.Box(scene, "OtherLayer", new Vector3(0f, 0f, -1f), Vector3.One, layer: Far);
            PhysicsFixture.Ball(scene, "Body", new Vector3(-1f, 0f, 0f), 0.3f, layer: Near, kinematic: true);
            PhysicsFixture.Box(scene, "Zone", new Vector3(0f, 1.5f, 0f), Vector3.One, layer: Near, trigger: true);

            // Turned 45 degrees: its bounding box reaches the sphere, its faces do not.
            var turned = PhysicsFixture.Box(scene, "TurnedCorner", new Vector3(2.3f, 0f, 2.3f), Vector3.One, layer: Near);
            // Turned, the box spans 0.707 each way, so on x and z it begins at about 1.59, within
            // the sphere's extent of 2. Its centre is about 3.25 away, though, and the nearest
            // face about 2.75, so a test by bounds alone would wrongly report it.
            turned.Node.Rotation = VectorMath.FromEuler(0f, 45f, 0f);
        });
        host.Step();
        var results = new List<Collider>();

        PhysicsQueries.OverlapSphere(Vector3.Zero, 2f, 1 << Near, results);
        // The order is that of creation, not of distance: Body is nearer than Inside but comes
        // second. Zone appears because a call without a trigger argument sees triggers.
        Assert.Equal(new[] { "Inside", "Body", "Zone" }, results.Select(c => c.Name));

        // The same list is passed again and must hold the new results alone, so the query has to
        // replace its contents, not add to them.
        var count = PhysicsQueries.OverlapSphere(Vector3.Zero, 2f, 1 << Near, results, QueryTriggerInteraction.Ignore);
        Assert.Equal(2, count);
        Assert.Equal(new[] { "Inside", "Body" }, results.Select(c => c.Name));

        PhysicsQueries.OverlapSphere(Vector3.Zero, 2f, (1 << Near) | (1 << Far), results, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "Inside", "OtherLayer", "Body" }, results.Select(c => c.Name));
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "capsule along x" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_scaled_while_off_or_on_is_seen_at_its_new_size(string kind)
    {
        SceneObject target = null!;
        using var host = GameHost.ForScene(scene =>
        {
            target = scene.CreateObject("Target");
            switch (kind)
            {
                case "box":
                    target.AddComponent<BoxCollider>().Size = Vector3.One;
                    break;
                case "sphere":
                    target.AddComponent<SphereCollider>().Radius = 0.5f;
                    break;
                default:
                    var capsule = target.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.5f;
                    capsule.Height = 1f;
                    // In both capsule cases the expected reach along z is the radius, 0.5, the
                    // same as for the box and the sphere, so one set of numbers serves all kinds.
                    capsule.Direction = kind == "capsule" ? 1 : 0;
                    break;
            }
        });
        host.Step();
        var world = PhysicsFixture.World(host);
        float Reach()
        {
            // A ray down the z axis from afar: where it meets the target tells its half size along z.
            Assert.True(world.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit, 20f));
            // The ray starts 10 units before the centre, so a hit at 9.5 means a half size of 0.5.
            return 10f - hit.Distance;
        }

        Assert.Equal(0.5f, Reach(), 2);

        target.SetActive(false);
        target.Node.LocalScale = new Vector3(3f);
        // This frame runs with the target off, so the new scale must be noticed on waking: 0.5 * 3
        // = 1.5. The later change to 2 is made while it is on and gives 1.
        host.Step();
        target.SetActive(true);
        host.Step();
        Assert.Equal(1.5f, Reach(), 2);

        target.Node.LocalScale = new Vector3(2f);
        host.Step();
        Assert.Equal(1f, Reach(), 2);
    }

    // What moves a collider without touching its own node: each must reach the query.
    public static TheoryData<string> Changes => new()
    {
        "grandparent moved", "sibling collider switched off first", "older sibling collider switched off first",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_query_sees_a_collider_after_a_change_that_reaches_it_from_elsewhere(string change)
    {
        SceneObject root = null!;
        SceneObject crate = null!;
        using var host = GameHost.ForScene(scene =>
        {
            root = scene.CreateObject("Root");
            // Only Root is moved later; Arm and Crate keep their local positions, so the change
            // has to travel down two levels.
            crate = root.CreateChild("Arm").CreateChild("Crate");
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<SphereCollider>().Radius = 0.5f;
        });
        host.Step();
        var world = PhysicsFixture.World(host);
        if (change == "sibling collider switched off first")
        {
            crate.GetComponent<SphereCollider>()!.Enabled = false;
            // This step lets the switch-off take effect before the move, leaving one collider of
            // the pair to follow the parent.
            host.Step();
        }
        else if (change == "older sibling collider switched off first")
        {
            crate.GetComponent<BoxCollider>()!.Enabled = false;
            host.Step();
        }

        var at = new Vector3(6f, 0f, 0f);
        root.Node.Position = at;
        host.Step();
        Assert.True(world.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f), change);
        Assert.Same(crate, hit.SceneObject);
        // The old place must be empty too, or a stale shape left behind would go unnoticed.
        Assert.False(world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f), change);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        using var host = WallsAlongZ();
        var world = PhysicsFixture.World(host);
        // Room for 16 results is more than this small scene can return, so the list never grows
        // inside the measured loop.
        var results = new List<Collider>(16);
        // One call of each query before measuring lets first-use work happen outside the windows.
        world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f);
        world.OverlapSphere(new Vector3(0f, 0f, 5f), 3f, -1, results);

        long Window()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f);
                world.OverlapSphere(new Vector3(0f, 0f, 5f), 3f, -1, results);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Twice: what a query allocates shows in both; the runtime's one-time work (code made ready on a first or
        // thirtieth call, at a moment that depends on the machine) in one only.
        var first = Window();
        var second = Window();
        Assert.True(first == 0 || second == 0, $"{first} bytes in the first window, {second} in the second");
    }
}
