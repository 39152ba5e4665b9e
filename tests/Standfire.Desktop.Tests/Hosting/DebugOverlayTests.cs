using Standfire.Desktop.Hosting;

namespace Standfire.Desktop.Tests.Hosting;

public class DebugOverlayTests
{
    [Theory]
    [InlineData(1f / 60f, 60f)]
    [InlineData(1f / 240f, 240f)]
    [InlineData(0.1f, 10f)]
    public void Frames_per_second_come_from_the_same_frames_as_the_frame_times(float seconds, float fps)
    {
        var overlay = new DebugOverlay();

        // Fast frames first (a menu's), then a long run at the steady rate: only the recent second counts.
        for (var i = 0; i < 300; i++)
        {
            overlay.EndFrame(0.003f);
        }

        for (var i = 0; i < 300; i++)
        {
            overlay.EndFrame(seconds);
        }

        Assert.Equal(fps, overlay.FramesPerSecond, fps * 0.02f);
        Assert.Equal(seconds * 1000f, overlay.MedianMilliseconds, 0.01f);
    }

    [Fact]
    public void No_frames_read_as_nothing() => Assert.Equal(0f, new DebugOverlay().FramesPerSecond);
}
