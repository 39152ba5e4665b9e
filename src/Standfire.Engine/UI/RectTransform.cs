using System.Numerics;

namespace Standfire.Engine.UI;

/// <summary>
/// The rectangle of a UI element: a size and a position anchored to a point of the parent rectangle. It places its
/// node inside the parent rectangle (x and y; z is left alone), so the node's world position is the element's
/// pivot: pixels on a screen canvas, the canvas's own units on a world canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [EditorField]
    private Vector2 _size = new(100f, 100f);

    [EditorField]
    private Vector2 _anchoredPosition;

    [EditorField]
    private Vector2 _anchor = Centre;

    [EditorField]
    private Vector2 _pivot = Centre;

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value)
            {
                return;
            }

            _size = value;
            LayoutChildren();
        }
    }

    public float Width
    {
        get => _size.X;
        set => Size = _size with { X = value };
    }

    public float Height
    {
        get => _size.Y;
        set => Size = _size with { Y = value };
    }

    /// <summary>Offset of the pivot from the anchor point in the parent rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            ApplyLayout();
        }
    }

    /// <summary>The point of the parent rectangle the element hangs from, 0..1 on each axis (0, 0 bottom-left).</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            ApplyLayout();
        }
    }

    /// <summary>The point of this rectangle that sits at its node's position, 0..1 on each axis.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            ApplyLayout();
            LayoutChildren();
        }
    }

    /// <summary>The rectangle in the node's local plane: bottom-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect => (-_pivot * _size, _size);

    /// <summary>Whether a point of the node's local plane lies inside the rectangle (edges included).</summary>
    public bool ContainsLocal(Vector2 local)
    {
        var min = -_pivot * _size;
        var max = min + _size;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    /// <summary>The rectangle's centre in world space.</summary>
    public Vector3 WorldCenter => Node.TransformPoint(new Vector3((Centre - _pivot) * _size, 0f));

    /// <summary>Re-places the node inside its parent rectangle; a rectangle without a UI parent keeps its node where it is.</summary>
    public void ApplyLayout()
    {
        if (!TryGetParentRect(out var parentSize, out var parentPivot))
        {
            return;
        }

        var xy = ((_anchor - parentPivot) * parentSize) + _anchoredPosition;
        var local = Node.LocalPosition;
        Node.LocalPosition = new Vector3(xy, local.Z);
    }

    protected internal override void OnCreated() => ApplyLayout();

    /// <summary>Sets size and pivot directly; used by a screen canvas to match the window.</summary>
    internal void SetScreenRect(Vector2 size)
    {
        if (_size == size && _pivot == Vector2.Zero)
        {
            return;
        }

        _size = size;
        _pivot = Vector2.Zero;
        LayoutChildren();
    }

    private bool TryGetParentRect(out Vector2 size, out Vector2 pivot)
    {
        size = default;
        pivot = default;
        var parent = Node.Parent;
        if (parent is null)
        {
            return false;
        }

        var rect = parent.SceneObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            return false;
        }

        size = rect._size;
        pivot = rect._pivot;
        return true;
    }

    private void LayoutChildren()
    {
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponent<RectTransform>()?.ApplyLayout();
        }
    }
}
