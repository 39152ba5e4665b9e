using Raylib_cs;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Switches blending off for what is drawn fully opaque and on again for the rest. The graphics library blends
/// everything by default, which makes a software rasteriser read and mix every pixel under a solid wall or floor.
/// </summary>
internal static class OpaqueDraw
{
    // Per thread, like the graphics context it mirrors.
    [ThreadStatic]
    private static bool _off;

    /// <summary>Blending off for an opaque draw, on for any other; shapes queued by the library are drawn first.</summary>
    public static void Begin(bool opaque)
    {
        if (opaque == _off)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
        }

        _off = opaque;
    }
}
