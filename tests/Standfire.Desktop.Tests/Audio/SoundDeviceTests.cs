using Standfire.Desktop.Audio;

namespace Standfire.Desktop.Tests.Audio;

/// <summary>Quitting does not wait on a sound server that is slow to let the device go.</summary>
public class SoundDeviceTests
{
    [Fact]
    public async Task A_device_that_does_not_close_leaves_the_game_free_to_end()
    {
        using var server = new ManualResetEventSlim();

        // The quitting thread is watched from outside, so a close that waits for the device fails here, not hangs.
        var quitting = Task.Run(() => SoundDevice.CloseWithin(server.Wait, SoundDevice.CloseWait, out _));
        var first = await Task.WhenAny(quitting, Task.Delay(TimeSpan.FromSeconds(30)));
        server.Set();

        Assert.True(first == quitting, "quitting waited for the sound device to close");
        Assert.False(await quitting);
    }

    [Fact]
    public void A_device_that_closes_at_once_is_reported_closed()
    {
        var closed = false;

        Assert.True(SoundDevice.CloseWithin(() => closed = true, TimeSpan.FromSeconds(30), out var closing));
        Assert.True(closed);
        Assert.True(closing.IsCompletedSuccessfully);
    }
}
