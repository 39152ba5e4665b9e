using Raylib_cs;
using Standfire.Desktop.Input;
using Standfire.Desktop.Rendering;
using Standfire.Desktop.Settings;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// The window: opens it, runs the game loop on the real clock with the renderer hooked in, optionally writes a
/// screenshot of the last frame, and closes everything it opened.
/// </summary>
public sealed class WindowHost
{
    private readonly WindowRunOptions _window;
    private readonly GameHostOptions _game;
    private readonly TextWriter _error;

    public WindowHost(WindowRunOptions window, GameHostOptions game, TextWriter error)
    {
        _window = window;
        _game = game;
        _error = error;
    }

    public int Run()
    {
        // The library's own info lines would drown ours; its warnings and errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_window.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (_window.Frames is null)
        {
            // Interactive play paces itself with the display; timed runs go as fast as they can.
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_window.Width, _window.Height, WindowRunOptions.Title);
        if (!Raylib.IsWindowReady())
        {
            _error.WriteLine("standfire: could not open a window (is there a display? set DISPLAY, or use --headless).");
            return ExitCodes.Failed;
        }

        // Escape is the game's back key, not a way out: only closing the window ends play.
        Raylib.SetExitKey(KeyboardKey.Null);
        var audio = StartAudio();
        try
        {
            return RunLoop();
        }
        finally
        {
            if (audio)
            {
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
        }
    }

    private static bool StartAudio()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return true;
        }

        Log.Info("Audio: no sound device could be opened; the game plays silent.");
        return false;
    }

    private static GameSettings LoadSettings(string dataDirectory)
    {
        var problems = new List<string>();
        var settings = new SettingsStore(dataDirectory).Load(problems);
        foreach (var problem in problems)
        {
            Log.Warning(problem);
        }

        return settings;
    }

    private int RunLoop()
    {
        using var renderer = new SceneRenderer();
        using var host = new GameHost(_game);
        var runtime = host.Runtime;
        var settings = LoadSettings(runtime.Application.PersistentDataPath);
        var input = new RaylibInputSource(runtime, settings);
        InputSystem.Use(runtime, input);
        var frames = 0L;
        var captureFrame = _window.Frames ?? -1;
        var screenshotWritten = false;
        runtime.RenderHook = () =>
        {
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            frames++;
            if (frames == captureFrame && _window.ScreenshotPath is not null)
            {
                // Read before EndDrawing swaps the buffers, so the picture is the frame just drawn.
                screenshotWritten = Screenshot.Write(_window.ScreenshotPath, _error);
            }

            Raylib.EndDrawing();
        };

        host.Start();
        var allocatedBefore = 0L;
        while (!Raylib.WindowShouldClose() && !runtime.Application.QuitRequested)
        {
            host.Step();
            if (frames == 1)
            {
                // The first frame loads the scene and warms the caches; steady play is measured from here.
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            if (_window.Frames is { } limit && frames >= limit)
            {
                break;
            }
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Log.Info($"Window closed after {frames} frames; {allocated} bytes allocated after the first frame, {renderer.DrawCalls} draw calls in the last.");
        if (_window.ScreenshotPath is not null && !screenshotWritten)
        {
            if (frames < captureFrame)
            {
                _error.WriteLine($"standfire: --screenshot: the window closed after {frames} of {captureFrame} frames; no picture was taken.");
            }

            return ExitCodes.Failed;
        }

        return ExitCodes.Ok;
    }
}
