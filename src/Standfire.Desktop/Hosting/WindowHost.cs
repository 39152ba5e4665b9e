using Raylib_cs;
using Standfire.Desktop.Audio;
using Standfire.Desktop.Platform;
using Standfire.Desktop.Settings;
using Standfire.Engine;
using Standfire.Engine.Hosting;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// The window: opens it, runs the game loop on the real clock with the renderer, the UI, the pause menu and the
/// overlay hooked in, optionally writes a screenshot of a given frame, and closes everything it opened.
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

    /// <summary>Bytes the last run allocated on the game's thread after its first frame (steady play should add nothing).</summary>
    public long SteadyAllocatedBytes { get; private set; }

    public int Run()
    {
        if (DisplayCheck.Problem(out var displayTrial) is { } noDisplay)
        {
            Log.Info($"No window: {noDisplay}.");
            _error.WriteLine($"standfire: cannot open the game window: {noDisplay} (run it inside a desktop session, or use --headless).");
            return ExitCodes.Failed;
        }

        // The library's own info lines would drown ours; its warnings and errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var dataDirectory = _game.DataDirectory ?? Path.GetTempPath();
        var store = new SettingsStore(dataDirectory);
        var settings = LoadSettings(store);
        var flags = ConfigFlags.ResizableWindow;
        if (_window.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        // Timed runs (--frames) go as fast as they can, so their frame times measure the work, not the display.
        var timed = _window.Frames is not null;
        if (!timed && settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_window.Width, _window.Height, WindowRunOptions.Title);
        displayTrial?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            _error.WriteLine("standfire: could not open a window: the display answered, but the graphics library could not make its window there (use --headless).");
            return ExitCodes.Failed;
        }

        // Escape is the game's back key and the pause menu's, not a way out: only closing the window ends play.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 320);
        WindowIcon.Apply();
        if (!timed)
        {
            // The cap holds under vsync too: a display or driver that ignores vsync would otherwise run unbounded.
            Raylib.SetTargetFPS(settings.FrameCap);
            if (settings.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }

        var audio = _window.Audio && SoundDevice.Open();
        try
        {
            return RunLoop(store, settings, audio, timed);
        }
        finally
        {
            // The window goes first, so what the player sees ends at once; the sound device may keep the server waiting.
            Raylib.CloseWindow();
            if (audio)
            {
                SoundDevice.Close();
            }
        }
    }

    private static GameSettings LoadSettings(SettingsStore store)
    {
        var problems = new List<string>();
        var settings = store.Load(problems);
        foreach (var problem in problems)
        {
            Log.Warning(problem);
        }

        return settings;
    }

    private int RunLoop(SettingsStore store, GameSettings settings, bool audioReady, bool timed)
    {
        using var session = new WindowSession(_window, _game, _error, store, settings, audioReady, timed);
        var code = session.Run();
        SteadyAllocatedBytes = session.SteadyAllocatedBytes;
        return code;
    }
}
