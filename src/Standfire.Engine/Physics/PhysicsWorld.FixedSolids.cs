using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// Solids without bodies (walking enemies, walls, crates) also sit in a tree of their own. A line of sight or a
/// trigger that meets hundreds of them would otherwise walk Jitter2's tree past every bullet and coin in the arena;
/// with the few solids on bodies tried one by one beside it, the cost of a ray or a trigger stays that of what is near it.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly SolidTree _fixedSolids = new();
    private readonly List<ColliderShape> _solidCandidates = new(128);

    private void FileFixedSolid(ColliderShape shape)
    {
        if (shape.IsFixed && !shape.IsSensor)
        {
            _fixedSolids.Add(shape);
        }
    }

    /// <summary>Takes the shape out of whichever of the two trees of our own it is filed in.</summary>
    private void UnfileShape(ColliderShape shape)
    {
        if (shape.IsSensor)
        {
            _sensorTree.Remove(shape);
        }
        else
        {
            _fixedSolids.Remove(shape);
        }
    }

    /// <summary>
    /// Whether the solids on the layers of <paramref name="mask"/> are better found through the tree of solids
    /// without bodies plus the lists of those on bodies, than one by one or through Jitter2's tree.
    /// </summary>
    internal bool FixedSolidsByTree(int mask, int directLimit) =>
        _shapesByLayer.Count(mask, sensors: false, moving: true, withFixed: false) <= directLimit;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the solids without bodies whose filed boxes touch <paramref name="box"/>.</summary>
    internal void QueryFixedSolids(in JBoundingBox box, List<ColliderShape> into) => _fixedSolids.Query(in box, into);

    /// <summary>The ray against the solids of the mask: those on bodies one by one, the others through their tree.</summary>
    private void RayFixedAndMoving(JVector from, JVector along, float max, ref ColliderShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        for (var rest = (uint)_queryMask; rest != 0; rest &= rest - 1)
        {
            var layer = System.Numerics.BitOperations.TrailingZeroCount(rest);
            RayList(_shapesByLayer.Moving(layer), _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
        }

        if (max < float.MaxValue)
        {
            // A line of sight is short: the box around it holds only what is near, where the whole line would
            // cross the arena and the crowd gathered on it.
            var to = from + (along * max);
            _fixedSolids.Query(new JBoundingBox(JVector.Min(from, to), JVector.Max(from, to)), _solidCandidates);
        }
        else
        {
            _fixedSolids.QueryRay(in from, in along, _solidCandidates);
        }

        RayList(_solidCandidates, _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
        _solidCandidates.Clear();
    }
}
