/*
 * Checks the names, outlines and fallback of the sprite library through its static lookups, with
 * no window opened. Each icon must stay inside the unit square, and an unknown name must resolve
 * to the fallback sprite.
 */
using Standfire.Desktop.UI;

namespace Standfire.Desktop.Tests.UI;

public class SpriteLibraryTests
{
    [Theory]
    [InlineData("circle")]
    [InlineData("ring")]
    [InlineData("rounded")]
    [InlineData("coin")]
    [InlineData("key")]
    [InlineData("heart")]
    [InlineData("sword")]
    [InlineData("clone")]
    [InlineData("speed")]
    [InlineData("radius")]
    [InlineData("fire-rate")]
    [InlineData("vibration-on")]
    [InlineData("vibration-off")]
    [InlineData("restart")]
    [InlineData("Coin")]
    public void Every_icon_the_game_names_is_drawn_from_shapes_inside_its_square(string name)
    {
        Assert.True(SpriteLibrary.Contains(name));
        var shapes = SpriteLibrary.Get(name).ToArray();
        // Without this check an icon with no shapes would pass, because the loop below would have
        // nothing to test.
        Assert.NotEmpty(shapes);
        foreach (var shape in shapes)
        {
            var (min, max) = shape.Bounds;
            // The slack of 0.001 absorbs float rounding at the edges of the 0 to 1 square.
            Assert.True(min.X >= -0.001f && min.Y >= -0.001f && max.X <= 1.001f && max.Y <= 1.001f, $"{name}: {shape.Kind} reaches {min}..{max}");
        }
    }

    [Fact]
    public void The_two_vibration_icons_differ_so_the_toggle_shows_its_state()
    {
        Assert.NotEqual(SpriteLibrary.Get("vibration-on").ToArray(), SpriteLibrary.Get("vibration-off").ToArray());
    }

    [Fact]
    public void An_unknown_name_draws_the_stretched_fallback_box()
    {
        Assert.Equal(SpriteLibrary.Get(SpriteLibrary.Fallback).ToArray(), SpriteLibrary.Get("no such sprite").ToArray());
        Assert.True(SpriteLibrary.IsStretched("no such sprite"));
        // A null name counts as unknown, so it is stretched like the fallback box.
        Assert.True(SpriteLibrary.IsStretched(null));
        Assert.False(SpriteLibrary.IsStretched("coin"));
    }
}
