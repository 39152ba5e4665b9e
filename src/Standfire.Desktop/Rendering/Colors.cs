/*
 * Converts colour channels to bytes for drawing, with Byte doing the clamping and rounding for the
 * other two.
 */
using EngineColor = Standfire.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Standfire.Desktop.Rendering;

/// <summary>Engine colours (0..1 floats) as the library's bytes.</summary>
public static class Colors
{
    public static RayColor ToRay(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Scales the existing alpha rather than replacing it: 0.5 on 128 gives 64.
    /// </summary>
    public static RayColor WithAlpha(RayColor c, float alpha) => new(c.R, c.G, c.B, Byte(alpha * (c.A / 255f)));

    public static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(float.IsNaN(channel) ? 0f : channel, 0f, 1f) * 255f);
}
