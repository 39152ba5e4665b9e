using Raylib_cs;
using Standfire.Desktop.Audio;
using Standfire.Desktop.Feedback;
using Standfire.Desktop.Input;
using Standfire.Desktop.Menus;
using Standfire.Desktop.Platform;
using Standfire.Desktop.Rendering;
using Standfire.Desktop.Settings;
using Standfire.Desktop.UI;
using Standfire.Engine;
using Standfire.Game.Combat;
using Standfire.Engine.Audio;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Game.Core;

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
        using var renderer = new SceneRenderer();
        using var ui = new UiRenderer();
        renderer.InWorld = ui.DrawWorldPlanes;
        using var host = new GameHost(_game);
        var runtime = host.Runtime;
        var difficulty = new GameDifficulty(settings.Difficulty);
        runtime.Services.Add(difficulty);
        var input = new RaylibInputSource(runtime, settings);
        InputSystem.Use(runtime, input);
        _window.InputReady?.Invoke(runtime);
        using var audio = audioReady ? new RaylibAudioBackend(settings) : null;
        if (audio is not null)
        {
            runtime.Services.Add<IAudioBackend>(audio);
            runtime.AddSystem(audio);
        }

        using var reloader = _window.Reloader?.Invoke(runtime);
        if (_window.Watch)
        {
            reloader?.Watch();
        }

        var overlay = new DebugOverlay();
        var cutScenes = new CutSceneSkipper();
        var menu = new PauseMenu(settings);
        var feedback = new PlayFeedback(_game.DataDirectory is { } data ? Path.Combine(data, "first-hint.done") : null, _window.Demo);
        var failure = new LoadFailureScreen(runtime.Scenes);
        var frames = 0L;
        var captureFrame = _window.Frames ?? -1;
        var screenshotWritten = false;

        void Apply(GameSettings changed)
        {
            var old = settings;
            settings = changed;
            input.Settings = changed;
            menu.Settings = changed;
            difficulty.Level = changed.Difficulty;
            if (audio is not null)
            {
                audio.Settings = changed;
            }

            if (changed.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            if (!timed && (changed.VSync != old.VSync || changed.FrameCap != old.FrameCap))
            {
                if (changed.VSync)
                {
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }

                Raylib.SetTargetFPS(changed.FrameCap);
            }

            ShakeSwitch.SettingsChanged(changed);
            if (!store.Save(changed, out var problem))
            {
                Log.Warning(problem!);
            }
        }

        void DrawFrame()
        {
            Raylib.BeginDrawing();
            var view = new UiView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), settings.UiScale);
            var shake = settings.ScreenShake ? runtime.Services.Get<ScreenShake>() : null;
            var camera = renderer.Draw(runtime, shake);
            ui.Draw(runtime, view, camera);
            feedback.Draw(view, camera, ui.Text, menu.IsOpen);
            if (settings.Joystick == JoystickMode.Fixed && !menu.IsOpen)
            {
                ui.DrawStick(input.FixedStick.Centre(view.ScreenSize), input.FixedStick.Knob, input.FixedStick.Range);
            }

            if (menu.IsOpen)
            {
                menu.Draw(view, ui.Text);
            }

            if (reloader is { Errors.Count: > 0 })
            {
                ContentErrorPanel.Draw(reloader.ErrorText, ui.Text, view);
            }

            failure.Draw(view, ui.Text);

            overlay.Draw(runtime, renderer, ui.Text, view);
            frames++;
            if (frames == captureFrame && _window.ScreenshotPath is not null)
            {
                // Read before EndDrawing swaps the buffers, so the picture is the frame just drawn; the library
                // batches 2D shapes, so what is still queued is drawn first.
                Rlgl.DrawRenderBatchActive();
                screenshotWritten = Screenshot.Write(_window.ScreenshotPath, _error);
            }

            Raylib.EndDrawing();
            overlay.EndFrame(Raylib.GetFrameTime());
        }

        runtime.RenderHook = DrawFrame;

        // The HUD's vibration button and the settings' screen-shake row are one switch.
        runtime.MakeCurrent();
        settings = ShakeSwitch.AtStart(settings);
        input.Settings = settings;
        menu.Settings = settings;
        using var shakeSwitch = new ShakeSwitch(on =>
        {
            if (on != settings.ScreenShake)
            {
                Apply(settings with { ScreenShake = on });
            }
        });
        host.Start();

        // --menu opens its screen over a running level: the game plays a few frames first so there is one to see.
        var openMenuAt = _window.Menu is null ? -1 : Math.Min(10, Math.Max(1, (_window.Frames ?? 20) / 2));

        var allocatedBefore = 0L;
        var clock = _game.Clock as StopwatchClock;

        // A window may open without focus (a virtual screen never gives it): only losing focus it had pauses.
        var focused = Raylib.IsWindowFocused();
        while (!Raylib.WindowShouldClose() && !runtime.Application.QuitRequested)
        {
            // A scene that could not be loaded stops play and says why, until the player retries or quits.
            if (failure.IsOpen && failure.Update(MenuInput.Read()) == LoadFailureAction.Quit)
            {
                break;
            }

            if (failure.IsOpen)
            {
                menu.Close();
                Raylib.ShowCursor();
                DrawFrame();
                clock?.Restart();
                if (_window.Frames is { } shown && frames >= shown)
                {
                    break;
                }

                continue;
            }

            if (frames == openMenuAt)
            {
                menu.Open(_window.Menu == "settings" ? MenuScreen.Settings : MenuScreen.Pause);
                menu.Stats = feedback.Stats();
                menu.EndFrame();
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Apply(settings with { Fullscreen = !settings.Fullscreen });
            }

            if (!menu.IsOpen && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
            {
                cutScenes.Skip(runtime);
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F5))
            {
                reloader?.Reload();
            }

            reloader?.Poll();
            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            // Only a change of focus pauses: a window that never had it (a virtual screen) plays on.
            var nowFocused = Raylib.IsWindowFocused();
            if (focused && !nowFocused && !timed && !menu.IsOpen)
            {
                menu.Open(MenuScreen.Pause);
            }

            focused = nowFocused;
            audio?.SetFocused(nowFocused || timed);

            if (feedback.ClosingOpen)
            {
                feedback.UpdateClosing();
                input.HoldPointerUntilReleased();
            }
            else if (!menu.IsOpen && (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
            {
                menu.Open(MenuScreen.Pause);
            }
            else if (menu.IsOpen && !menu.OpenedThisFrame)
            {
                var action = menu.Update(MenuInput.Read());
                if (menu.TakeChangedSettings() is { } changed)
                {
                    Apply(changed);
                }

                if (action != MenuAction.None)
                {
                    Log.Info($"Menu: {action}.");
                }

                switch (action)
                {
                    case MenuAction.Resume:
                        menu.Close();
                        input.HoldPointerUntilReleased();
                        break;
                    case MenuAction.Restart:
                        menu.Close();
                        input.HoldPointerUntilReleased();
                        runtime.MakeCurrent();
                        GameManager.Restart();
                        break;
                    case MenuAction.ShowHint:
                        menu.Close();
                        input.HoldPointerUntilReleased();
                        feedback.Hint.Show();
                        break;
                    case MenuAction.Quit:
                        runtime.Application.Quit();
                        break;
                }
            }

            if (menu.OpenedThisFrame)
            {
                menu.Stats = feedback.Stats();
            }

            menu.EndFrame();
            var standing = menu.IsOpen || feedback.ClosingOpen;
            audio?.SetPaused(standing);
            if (standing)
            {
                // The game stands still under the menu: it is drawn, not stepped, and its clock forgets the pause.
                Raylib.ShowCursor();
                DrawFrame();
                clock?.Restart();
            }
            else
            {
                host.Step();
                feedback.AfterStep(runtime);
                if (_window.StopAfterFrame?.Invoke(runtime) == true)
                {
                    break;
                }
            }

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
        SteadyAllocatedBytes = allocated;
        Log.Info($"Window closed after {frames} frames; {allocated} bytes allocated after the first frame, {renderer.DrawCalls} draw calls in the last; frame time median {overlay.MedianMilliseconds:0.0} ms.");
        if (failure.Failed is { } failed)
        {
            _error.WriteLine($"standfire: {failure.Title}: {failed.Error?.Message} (the window closed on it).");
            return ExitCodes.Failed;
        }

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
