using Raylib_cs;
using Standfire.Engine;

namespace Standfire.Desktop.Audio;

/// <summary>
/// Opens and closes the sound device. Closing waits on the sound server: about a second behind a server with a long
/// buffer, for ever behind one that stopped answering. The window is gone by then, so the game waits only briefly and
/// lets the process end; the system hangs up on the server for it.
/// </summary>
public static class SoundDevice
{
    /// <summary>How long quitting waits for the device to close.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(50);

    // Process-wide, not per thread: the process has one sound device, whichever thread opened it.
    private static Task? _closing;

    /// <summary>True when the device opened; false (said once in the log) when the game plays silent.</summary>
    public static bool Open()
    {
        if (_closing is { IsCompleted: false })
        {
            // A second window in the same process while the first device is still closing: opening now would race it.
            Log.Info("Audio: the last sound device is still closing; the game plays silent.");
            return false;
        }

        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return true;
        }

        Log.Info("Audio: no sound device could be opened; the game plays silent.");
        return false;
    }

    public static void Close()
    {
        if (!CloseWithin(Raylib.CloseAudioDevice, CloseWait, out _closing))
        {
            Log.Info($"Audio: the sound device did not close within {CloseWait.TotalMilliseconds:0} ms; the game ends without waiting for it.");
        }
    }

    /// <summary>Runs <paramref name="close"/> on a thread of its own and waits at most <paramref name="wait"/>; true when it finished.</summary>
    internal static bool CloseWithin(Action close, TimeSpan wait, out Task closing)
    {
        // A background thread of its own: one left waiting on the server neither blocks the pool nor keeps the process.
        closing = Task.Factory.StartNew(close, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return closing.Wait(wait);
    }
}
