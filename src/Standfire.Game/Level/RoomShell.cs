using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;

namespace Standfire.Game.Level;

/// <summary>Which walls of a room shell have a doorway in their middle.</summary>
[Flags]
public enum Doorways
{
    None = 0,
    North = 1,
    South = 2,
    East = 4,
    West = 8,
}

/// <summary>
/// A room's floor and walls made from its size and the sides that open, as the level is built: one component
/// instead of a floor and four to eight walls written out. The floor is on Ground (the walkable grid) and the walls
/// on Wall, as the Floor and Wall templates are; a Room on the same object (or named by _room) shows its state on
/// them unless its own renderers are written.
/// </summary>
public sealed class RoomShell : Component, IContentLoaded
{
    /// <summary>Floor size along x, in metres.</summary>
    [EditorField]
    private float _width = 18f;

    /// <summary>Floor size along z, in metres.</summary>
    [EditorField]
    private float _depth = 16f;

    /// <summary>The sides with a doorway in the middle of their wall.</summary>
    [EditorField]
    private Doorways _doorways;

    /// <summary>Width of each doorway.</summary>
    [EditorField]
    private float _doorwayWidth = 3f;

    /// <summary>Sides written here get no wall at all (a side shared with the next room's shell).</summary>
    [EditorField]
    private Doorways _open;

    [EditorField]
    private float _wallHeight = 1.6f;

    [EditorField]
    private float _wallThickness = 0.5f;

    [EditorField]
    private Color _floorColor = new(0x7a / 255f, 0x3a / 255f, 0x3a / 255f);

    [EditorField]
    private Color _wallColor = new(0x5a / 255f, 0x5f / 255f, 0x6a / 255f);

    /// <summary>The room whose state the floor and west (or first) wall show; empty takes a Room on this object.</summary>
    [EditorField]
    private Room? _room;

    public void OnContentLoaded()
    {
        if (!(_width > 0f && _depth > 0f && _doorwayWidth >= 0f && _wallHeight > 0f && _wallThickness > 0f)
            || !float.IsFinite(_width + _depth + _doorwayWidth + _wallHeight + _wallThickness))
        {
            throw new ArgumentException($"RoomShell on '{SceneObject.Path}': width, depth, wall height and thickness must be above 0 and the doorway width 0 or more");
        }

        // A doorway as wide as its wall would leave pieces of no or negative length either side of it.
        if (((_doorways & ~_open & (Doorways.North | Doorways.South)) != 0 && _doorwayWidth >= _width)
            || ((_doorways & ~_open & (Doorways.East | Doorways.West)) != 0 && _doorwayWidth >= _depth + _wallThickness))
        {
            throw new ArgumentException($"RoomShell on '{SceneObject.Path}': _doorwayWidth {_doorwayWidth} must be less than the length of the wall it opens");
        }

        var floor = Part("Floor", new Vector3(0f, -0.25f, 0f), new Vector3(_width, 0.5f, _depth), "Ground", _floorColor);
        var halfW = _width * 0.5f;
        var halfD = _depth * 0.5f;
        var y = _wallHeight * 0.5f;

        // East and west run the depth and cover the corners; north and south run the width.
        var west = Side(Doorways.West, "WallWest", new Vector3(-halfW, y, 0f), _depth + _wallThickness, alongX: false);
        var east = Side(Doorways.East, "WallEast", new Vector3(halfW, y, 0f), _depth + _wallThickness, alongX: false);
        var south = Side(Doorways.South, "WallSouth", new Vector3(0f, y, -halfD), _width, alongX: true);
        var north = Side(Doorways.North, "WallNorth", new Vector3(0f, y, halfD), _width, alongX: true);
        (_room ?? GetComponent<Room>())?.ShowStateOn(floor, west ?? east ?? south ?? north);
    }

    // One side's wall, whole or as two pieces either side of its doorway; null for an open side.
    private MeshRenderer? Side(Doorways side, string name, Vector3 centre, float length, bool alongX)
    {
        if ((_open & side) != 0)
        {
            return null;
        }

        if ((_doorways & side) == 0 || _doorwayWidth <= 0f)
        {
            return Part(name, centre, WallSize(length, alongX), "Wall", _wallColor);
        }

        var piece = (length - _doorwayWidth) * 0.5f;
        var offset = (_doorwayWidth + piece) * 0.5f;
        var step = alongX ? new Vector3(offset, 0f, 0f) : new Vector3(0f, 0f, offset);
        var first = Part(name + (alongX ? "L" : "S"), centre - step, WallSize(piece, alongX), "Wall", _wallColor);
        Part(name + (alongX ? "R" : "N"), centre + step, WallSize(piece, alongX), "Wall", _wallColor);
        return first;
    }

    private Vector3 WallSize(float length, bool alongX) =>
        alongX ? new Vector3(length, _wallHeight, _wallThickness) : new Vector3(_wallThickness, _wallHeight, length);

    private MeshRenderer Part(string name, Vector3 position, Vector3 size, string layer, Color color)
    {
        var part = SceneObject.Scene!.CreateObject(name);
        part.Node.SetParent(Node, keepWorldPose: false);
        part.Node.LocalPosition = position;
        part.Node.LocalScale = size;
        part.Layer = Math.Max(0, Runtime.Layers.NameToLayer(layer));
        part.AddComponent<BoxCollider>();
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Cube;
        renderer.Color = color;
        // The renderer lays tiles on the floor and caps the walls, as for a floor or wall template.
        renderer.Finish = layer == "Ground" ? SurfaceFinish.Tiles : SurfaceFinish.Wall;
        return renderer;
    }
}
