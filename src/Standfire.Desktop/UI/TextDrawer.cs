using System.Numerics;
using System.Text;
using Raylib_cs;
using Log = Standfire.Engine.Log;

namespace Standfire.Desktop.UI;

/// <summary>
/// Draws text with a system sans-serif font when one is installed (smooth at every size), else the library's own.
/// Strings are encoded on the stack, so drawing allocates nothing.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    private const int AtlasSize = 64;

    /// <summary>
    /// Tried in order; the first file that exists and loads with glyphs wins.
    /// </summary>
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>
    /// Stays false for Raylib's default font, which Raylib itself frees.
    /// </summary>
    private readonly bool _owned;

    public TextDrawer()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var font = Raylib.LoadFontEx(path, AtlasSize, null, 0);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                font.Texture = Mipmapped(font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                _owned = true;
                Log.Info($"UI: text in {Path.GetFileName(path)}.");
                return;
            }
        }

        Font = Raylib.GetFontDefault();
        Log.Info("UI: no system font found; text in the built-in pixel font.");
    }

    public Font Font { get; }

    /// <summary>
    /// The atlas again with its smaller levels, made on the CPU: the graphics library would have the driver make them,
    /// which under a software driver first compiles a drawing program for it, a noticeable part of the start-up.
    /// </summary>
    private static Texture2D Mipmapped(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        if (image.Data == null)
        {
            Raylib.GenTextureMipmaps(ref atlas);
            return atlas;
        }

        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref atlas);
            return atlas;
        }

        Raylib.UnloadTexture(atlas);
        return texture;
    }

    public Vector2 Measure(string text, float size)
    {
        // Encode gives a worst case, not the exact length: "abc" reserves 12 bytes plus 1 for the
        // terminator.
        Span<byte> buffer = stackalloc byte[Encode(text)];
        fixed (byte* p = Fill(text, buffer))
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        Span<byte> buffer = stackalloc byte[Encode(text)];
        fixed (byte* p = Fill(text, buffer))
        {
            Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    /// <summary>Text with a soft dark outline, readable over any part of the scene.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Color color)
    {
        // Scaling by the text's alpha lets the outline fade with it: 200 gives 120.
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
        // Size 36 offsets the shadow by 2 pixels; below 18 it stays at 1.
        var o = MathF.Max(1f, size / 18f);
        Draw(text, topLeft + new Vector2(o, o), size, shadow);
        Draw(text, topLeft + new Vector2(-o * 0.5f, -o * 0.5f), size, shadow);
        Draw(text, topLeft, size, color);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private static float Spacing(float size) => size / 20f;

    // Long texts are cut so the stack buffer stays small.
    private static int Encode(string text) => Math.Min(Encoding.UTF8.GetMaxByteCount(Math.Min(text.Length, 256)), 1024) + 1;

    /// <summary>
    /// Needs a buffer sized by Encode for the same text. The last byte is held back from the
    /// encoder, so the terminator always has room.
    /// </summary>
    private static Span<byte> Fill(string text, Span<byte> buffer)
    {
        var chars = text.AsSpan(0, Math.Min(text.Length, 256));
        var n = Encoding.UTF8.GetBytes(chars, buffer[..^1]);
        buffer[n] = 0;
        return buffer;
    }
}
