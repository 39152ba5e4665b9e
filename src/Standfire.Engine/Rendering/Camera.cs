using System.Numerics;

namespace Standfire.Engine.Rendering;

/// <summary>A ray from a camera through a screen point; the direction has length 1.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction);

/// <summary>A perspective camera looking along its node's forward. The scene's main camera is what the window shows.</summary>
public sealed class Camera : Component
{
    [EditorField]
    private float _fieldOfView = 60f;

    [EditorField]
    private float _nearClip = 0.1f;

    [EditorField]
    private float _farClip = 500f;

    [EditorField]
    private Color _background = new(0.45f, 0.62f, 0.8f);

    [EditorField]
    private bool _isMain = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    public Color Background
    {
        get => _background;
        set => _background = value;
    }

    public bool IsMain
    {
        get => _isMain;
        set => _isMain = value;
    }

    /// <summary>
    /// The ray from the camera through a screen point (pixels from the bottom-left corner) of a viewport of the
    /// given size. The ray starts at the camera's position.
    /// </summary>
    public ViewRay ScreenPointToRay(Vector2 screenPoint, Vector2 viewportSize)
    {
        var (halfHeight, halfWidth) = HalfExtents(viewportSize);
        var x = ((2f * screenPoint.X / viewportSize.X) - 1f) * halfWidth;
        var y = ((2f * screenPoint.Y / viewportSize.Y) - 1f) * halfHeight;
        var direction = VectorMath.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Node.Rotation));
        return new ViewRay(Node.Position, direction);
    }

    /// <summary>Screen point (x, y in pixels from the bottom-left) of a world point, and its depth along the view in z (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewportSize)
    {
        var (halfHeight, halfWidth) = HalfExtents(viewportSize);
        var local = Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(viewportSize * 0.5f, local.Z);
        }

        var x = ((local.X / (local.Z * halfWidth)) + 1f) * 0.5f * viewportSize.X;
        var y = ((local.Y / (local.Z * halfHeight)) + 1f) * 0.5f * viewportSize.Y;
        return new Vector3(x, y, local.Z);
    }

    private (float HalfHeight, float HalfWidth) HalfExtents(Vector2 viewportSize)
    {
        if (viewportSize.X <= 0f || viewportSize.Y <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(viewportSize), viewportSize, "The viewport must have a positive width and height.");
        }

        var halfHeight = MathF.Tan(_fieldOfView * 0.5f * VectorMath.Deg2Rad);
        return (halfHeight, halfHeight * viewportSize.X / viewportSize.Y);
    }

    /// <summary>The first enabled main camera of the loaded scenes, in load and hierarchy order.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        var scenes = runtime.Scenes.Loaded;
        for (var s = scenes.Count - 1; s >= 0; s--)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindMainIn(roots[r]);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static Camera? FindMainIn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { Enabled: true, IsMain: true } camera)
            {
                return camera;
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindMainIn(children[i].SceneObject);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
