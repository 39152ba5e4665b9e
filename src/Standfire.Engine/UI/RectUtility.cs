using System.Numerics;
using Standfire.Engine.Rendering;

namespace Standfire.Engine.UI;

/// <summary>Screen-to-rectangle geometry.</summary>
public static class RectUtility
{
    /// <summary>
    /// The world point where the view through the screen point meets the plane of the rectangle. Without a camera
    /// (a screen canvas) the screen point itself is on the plane. False when the view runs along the plane or the
    /// plane is behind the camera; the point is then the rectangle's position.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, Vector2 viewportSize, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 origin;
        Vector3 direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, rect.Node.Position.Z - 1f);
            direction = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(screenPoint, viewportSize);
            origin = ray.Origin;
            direction = ray.Direction;
        }

        if (IntersectPlane(rect.Node.Position, rect.Node.Forward, origin, direction, out worldPoint, out _))
        {
            return true;
        }

        worldPoint = rect.Node.Position;
        return false;
    }

    /// <summary>Where a ray meets a plane, at or in front of its origin.</summary>
    public static bool IntersectPlane(Vector3 planePoint, Vector3 planeNormal, Vector3 origin, Vector3 direction, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0f;
        var denominator = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var t = Vector3.Dot(planePoint - origin, planeNormal) / denominator;
        if (t < 0f || !float.IsFinite(t))
        {
            return false;
        }

        point = origin + (direction * t);
        distance = t;
        return true;
    }
}
