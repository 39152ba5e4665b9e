namespace Standfire.Engine.Rendering;

/// <summary>
/// How the renderer dresses a still box when it merges the room's shapes: the content says what a box is, the
/// renderer adds the detail (tiles, caps, bands) and the baked shading, so a level stays a list of plain boxes.
/// </summary>
public enum SurfaceFinish
{
    /// <summary>The box as it is.</summary>
    Plain,

    /// <summary>A floor: its top laid with tiles and grout, darkened where walls and props stand on it.</summary>
    Tiles,

    /// <summary>A wall or pillar: a lighter cap, a dark skirting and posts at the ends of a long run (so doorways read as framed).</summary>
    Wall,

    /// <summary>A crate: two darker bands around it.</summary>
    Crate,
}
