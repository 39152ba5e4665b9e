/*
 * Compares FastOverlap.TryTest with Jitter2's NarrowPhase.Overlap on thousands of random
 * placements of spheres, capsules and boxes. TryTest returns whether it can handle the pair and
 * gives the overlap itself through its out argument, so the two answers must be read apart.
 * Placements too close to touching are skipped, as the iterative solver may settle them either
 * way. The rest are counted, so that a run with nearly all hits or nearly all misses fails.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Standfire.Engine.Physics;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Tests.Physics;

/// <summary>The closed-form sphere and capsule overlaps must agree with Jitter2's general solver.</summary>
public class FastOverlapTests
{
    /// <summary>
    /// The names are also the input: the part before the dash picks the first shape and the part
    /// after it the second, so a new name must start and end with a shape that Make can build.
    /// </summary>
    public static TheoryData<string> Pairs => new() { "sphere-sphere", "sphere-capsule", "capsule-capsule" };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Closed_form_overlaps_agree_with_the_general_solver_on_placed_and_turned_shapes(string pair)
    {
        var random = new Random(pair.GetHashCode(StringComparison.Ordinal) & 0xffff);
        var tested = 0;
        var touching = 0;
        for (var i = 0; i < 3000; i++)
        {
            var a = Make(random, pair.StartsWith("capsule", StringComparison.Ordinal));
            var b = Make(random, pair.EndsWith("capsule", StringComparison.Ordinal));
            var qa = RandomTurn(random);
            var qb = RandomTurn(random);
            var pa = RandomPoint(random, 1f);
            var pb = RandomPoint(random, 1f);

            // Must return true here, because a pair left to the general solver would leave nothing
            // to compare.
            Assert.True(FastOverlap.TryTest(a.Form, qa, pa, b.Form, qb, pb, out var fast));
            var general = NarrowPhase.Overlap(a, b, in qa, in qb, in pa, in pb);

            // Pairs within a hair of touching may go either way in the iterative solver.
            var gap = Gap(a, qa, pa, b, qb, pb);
            if (MathF.Abs(gap) < 1e-3f)
            {
                continue;
            }

            tested++;
            touching += general ? 1 : 0;
            Assert.True(fast == general, $"{pair} #{i}: closed form says {fast}, solver says {general} (gap {gap})");
        }

        // The placements must cover both answers, or the check means little.
        Assert.InRange(touching, tested / 10, tested - (tested / 10));
    }

    [Fact]
    public void A_sphere_against_a_placed_and_turned_box_agrees_with_the_general_solver()
    {
        var random = new Random(11);
        var tested = 0;
        var touching = 0;
        for (var i = 0; i < 3000; i++)
        {
            var size = new JVector(0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble());
            // The box is shifted and turned inside its body, and the body is turned and moved
            // again below, so both transforms have to be combined in the right order.
            var box = new ColliderShape(null!, new BoxShape(size), RandomPoint(random, 0.5f), JMatrix.CreateFromQuaternion(RandomTurn(random)));
            var radius = 0.1f + ((float)random.NextDouble() * 0.6f);
            var place = RandomPoint(random, 0.5f);
            var ball = new ColliderShape(null!, new SphereShape(radius), place, JMatrix.Identity);
            var qa = RandomTurn(random);
            var qb = RandomTurn(random);
            var pa = RandomPoint(random, 1.2f);
            var pb = RandomPoint(random, 1.2f);
            var general = NarrowPhase.Overlap(ball, box, in qa, in qb, in pa, in pb);

            // Near the surface the iterative solver may go either way: skip where a 1 % larger or smaller ball differs.
            var smaller = new ColliderShape(null!, new SphereShape(radius * 0.99f), place, JMatrix.Identity);
            var larger = new ColliderShape(null!, new SphereShape(radius * 1.01f), place, JMatrix.Identity);
            // If both answers match, the surfaces are not within about 1 % of the radius of
            // touching. For a radius of 0.5 the two probes are 0.495 and 0.505.
            if (NarrowPhase.Overlap(smaller, box, in qa, in qb, in pa, in pb) != NarrowPhase.Overlap(larger, box, in qa, in qb, in pa, in pb))
            {
                continue;
            }

            tested++;
            touching += general ? 1 : 0;
            Assert.True(FastOverlap.TryTest(ball.Form, qa, pa, box.Form, qb, pb, out var fast));
            Assert.True(fast == general, $"#{i}: closed form says {fast}, solver says {general}");
            // The same pair in the other order, since callers may pass the box first; the answer
            // must not depend on it.
            Assert.True(FastOverlap.TryTest(box.Form, qb, pb, ball.Form, qa, pa, out var swapped));
            Assert.Equal(fast, swapped);
        }

        Assert.InRange(touching, tested / 10, tested - (tested / 10));
    }

    [Fact]
    public void Boxes_against_capsules_or_boxes_are_left_to_the_general_solver()
    {
        var box = new ColliderShape(null!, new BoxShape(1f), JVector.Zero, JMatrix.Identity);
        var capsule = new ColliderShape(null!, new CapsuleShape(0.5f, 1f), JVector.Zero, JMatrix.Identity);
        // Both shapes sit at the origin and do overlap, so false here can only mean that the pair
        // is not handled, not that the shapes are apart.
        Assert.False(FastOverlap.TryTest(box.Form, JQuaternion.Identity, JVector.Zero, capsule.Form, JQuaternion.Identity, JVector.Zero, out _));
        Assert.False(FastOverlap.TryTest(box.Form, JQuaternion.Identity, JVector.Zero, box.Form, JQuaternion.Identity, JVector.Zero, out _));
    }

    private static ColliderShape Make(Random random, bool capsule)
    {
        var radius = 0.1f + ((float)random.NextDouble() * 0.6f);
        // About half of the capsules are wrapped in a TransformedShape with a turn of its own, so
        // the closed form must also take in a rotation nested inside the collider's placement.
        RigidBodyShape primitive = capsule
            ? random.Next(2) == 0
                ? new CapsuleShape(radius, (float)random.NextDouble() * 1.5f)
                : new TransformedShape(new CapsuleShape(radius, (float)random.NextDouble() * 1.5f), JVector.Zero, JMatrix.CreateFromQuaternion(RandomTurn(random)))
            : new SphereShape(radius);
        return new ColliderShape(null!, primitive, RandomPoint(random, 0.5f), JMatrix.CreateFromQuaternion(RandomTurn(random)));
    }

    /// <summary>Distance between the surfaces measured by sampling the segments finely; negative when they overlap.</summary>
    private static float Gap(ColliderShape a, JQuaternion qa, JVector pa, ColliderShape b, JQuaternion qb, JVector pb)
    {
        var (a0, a1) = Ends(a.Form, qa, pa);
        var (b0, b1) = Ends(b.Form, qb, pb);
        var best = float.MaxValue;
        // Tries 201 points on each segment, both ends included, so a segment of length 1.5 is
        // sampled every 0.0075. Near touching, the segments are at least 0.2 apart, as each radius
        // is 0.1 or more, which keeps the sampling error well under the 1e-3 margin.
        for (var i = 0; i <= 200; i++)
        {
            var p = a0 + ((a1 - a0) * (i / 200f));
            for (var j = 0; j <= 200; j++)
            {
                var q = b0 + ((b1 - b0) * (j / 200f));
                best = MathF.Min(best, (p - q).LengthSquared());
            }
        }

        // The loop compares squared lengths and the single root is taken here. Segments 0.5 apart
        // with radii 0.2 and 0.4 give -0.1, an overlap.
        return MathF.Sqrt(best) - a.Form.Radius - b.Form.Radius;
    }

    private static (JVector, JVector) Ends(in ShapeForm form, JQuaternion q, JVector p)
    {
        var centre = p + JVector.Transform(form.Centre, q);
        // A direction, so it is turned but not moved. For a sphere it has to be zero, which puts
        // both ends on the centre.
        var half = JVector.Transform(form.HalfAxis, q);
        return (centre - half, centre + half);
    }

    /// <summary>
    /// Each coordinate is spread evenly between -size and size: a draw of 0.75 with size 0.5 gives
    /// 0.25.
    /// </summary>
    private static JVector RandomPoint(Random random, float size) =>
        new(((float)random.NextDouble() * 2f - 1f) * size, ((float)random.NextDouble() * 2f - 1f) * size, ((float)random.NextDouble() * 2f - 1f) * size);

    private static JQuaternion RandomTurn(Random random)
    {
        // The small shift along Y keeps a point drawn at exactly zero, which has no direction,
        // from being normalized.
        var axis = JVector.Normalize(RandomPoint(random, 1f) + new JVector(0f, 0.01f, 0f));
        return JQuaternion.CreateFromAxisAngle(axis, (float)(random.NextDouble() * Math.PI * 2));
    }
}
