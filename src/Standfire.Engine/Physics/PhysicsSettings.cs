using System.Numerics;

namespace Standfire.Engine.Physics;

/// <summary>Project-wide physics settings from content: world gravity and which layers collide with which.</summary>
public sealed class PhysicsSettings
{
    private readonly int[] _collisionMasks = new int[LayerNames.Count];

    public PhysicsSettings()
    {
        Array.Fill(_collisionMasks, -1);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts and overlaps see trigger volumes unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bit i of layer a's mask says whether layer a collides with layer i. All layers collide by default.</summary>
    public int GetCollisionMask(int layer) => _collisionMasks[layer];

    /// <summary>Sets a layer's whole row (and the matching column), as content lists it.</summary>
    public void SetCollisionMask(int layer, int mask)
    {
        for (var i = 0; i < LayerNames.Count; i++)
        {
            SetLayersCollide(layer, i, (mask & (1 << i)) != 0);
        }
    }

    public bool LayersCollide(int a, int b) => (_collisionMasks[a] & (1 << b)) != 0;

    /// <summary>Grows with every change of the layer matrix, so the physics world knows to judge its pairs again.</summary>
    public int MatrixVersion { get; private set; }

    /// <summary>Sets both directions, so the matrix stays symmetric.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        MatrixVersion++;
        if (collide)
        {
            _collisionMasks[a] |= 1 << b;
            _collisionMasks[b] |= 1 << a;
        }
        else
        {
            _collisionMasks[a] &= ~(1 << b);
            _collisionMasks[b] &= ~(1 << a);
        }
    }
}
