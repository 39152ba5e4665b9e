using Raylib_cs;
using Standfire.Desktop.Audio;
using Standfire.Desktop.Content;
using Standfire.Desktop.Feedback;
using Standfire.Desktop.Input;
using Standfire.Desktop.Menus;
using Standfire.Desktop.Platform;
using Standfire.Desktop.Rendering;
using Standfire.Desktop.Settings;
using Standfire.Desktop.UI;
using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Game.Combat;
using Standfire.Game.Core;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// One run of the game in an open window: the game host with the renderer, UI, sound, menus, feedback, reloading and
/// overlay hooked in, stepped frame by frame until the window closes, the game quits or a frame limit is reached.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly WindowRunOptions _window;
    private readonly TextWriter _error;
    private readonly SettingsStore _store;
    private readonly bool _timed;

    private readonly SceneRenderer _renderer;
    private readonly UiRenderer _ui;
    private readonly GameHost _host;
    private readonly Runtime _runtime;
    private readonly GameDifficulty _difficulty;
    private readonly RaylibInputSource _input;
    private readonly RaylibAudioBackend? _audio;
    private readonly ContentReloader? _reloader;
    private readonly StopwatchClock? _clock;

    private readonly DebugOverlay _overlay = new();
    private readonly CutSceneSkipper _cutScenes = new();
    private readonly PauseMenu _menu;
    private readonly PlayFeedback _feedback;
    private readonly DamageNumbers _damage = new();
    private readonly LoadFailureScreen _failure;

    private readonly long _captureFrame;

    // --menu opens its screen over a running level: the game plays a few frames first so there is one to see.
    private readonly long _openMenuAt;

    private GameSettings _settings;
    private ShakeSwitch? _shakeSwitch;
    private long _frames;
    private bool _screenshotWritten;
    private long _allocatedBefore;
    private bool _focused;
    private bool _levelShown;

    public WindowSession(WindowRunOptions window, GameHostOptions game, TextWriter error, SettingsStore store, GameSettings settings, bool audioReady, bool timed)
    {
        _window = window;
        _error = error;
        _store = store;
        _settings = settings;
        _timed = timed;

        _renderer = new SceneRenderer();
        _ui = new UiRenderer();
        _renderer.InWorld = _ui.DrawWorldPlanes;
        _host = new GameHost(game);
        _runtime = _host.Runtime;
        _difficulty = new GameDifficulty(settings.Difficulty);
        _runtime.Services.Add(_difficulty);
        _input = new RaylibInputSource(_runtime, settings);
        InputSystem.Use(_runtime, _input);
        window.InputReady?.Invoke(_runtime);
        if (audioReady)
        {
            _audio = new RaylibAudioBackend(settings);
            _runtime.Services.Add<IAudioBackend>(_audio);
            _runtime.AddSystem(_audio);
        }

        _reloader = window.Reloader?.Invoke(_runtime);
        if (window.Watch)
        {
            _reloader?.Watch();
        }

        _menu = new PauseMenu(settings);
        _feedback = new PlayFeedback(game.DataDirectory is { } data ? Path.Combine(data, "first-hint.done") : null, window.Demo);
        _failure = new LoadFailureScreen(_runtime.Scenes);
        _captureFrame = window.Frames ?? -1;
        _openMenuAt = window.Menu is null ? -1 : Math.Min(10, Math.Max(1, (window.Frames ?? 20) / 2));
        _clock = game.Clock as StopwatchClock;
    }

    /// <summary>Bytes allocated on the game's thread after the first frame (steady play should add nothing).</summary>
    public long SteadyAllocatedBytes { get; private set; }

    public int Run()
    {
        Start();
        while (!Raylib.WindowShouldClose() && !_runtime.Application.QuitRequested && Frame())
        {
        }

        return Finish();
    }

    public void Dispose()
    {
        _shakeSwitch?.Dispose();
        _reloader?.Dispose();
        _audio?.Dispose();
        _host.Dispose();
        _ui.Dispose();
        _renderer.Dispose();
    }

    private void Start()
    {
        _runtime.RenderHook = DrawFrame;

        // The HUD's vibration button and the settings' screen-shake row are one switch.
        _runtime.MakeCurrent();
        _settings = ShakeSwitch.AtStart(_settings);
        _input.Settings = _settings;
        _menu.Settings = _settings;
        _shakeSwitch = new ShakeSwitch(on =>
        {
            if (on != _settings.ScreenShake)
            {
                Apply(_settings with { ScreenShake = on });
            }
        });
        _host.Start();

        // A window may open without focus (a virtual screen never gives it): only losing focus it had pauses.
        _focused = Raylib.IsWindowFocused();
    }

    /// <summary>One pass of the loop; false ends the run.</summary>
    private bool Frame()
    {
        // A scene that could not be loaded stops play and says why, until the player retries or quits.
        if (_failure.IsOpen)
        {
            if (_failure.Update(MenuInput.Read()) == LoadFailureAction.Quit)
            {
                return false;
            }

            if (_failure.IsOpen)
            {
                return ShowFailure();
            }
        }

        if (_frames == _openMenuAt)
        {
            _menu.Open(_window.Menu == "settings" ? MenuScreen.Settings : MenuScreen.Pause);
            _menu.Stats = _feedback.Stats();
            _menu.EndFrame();
        }

        ReadKeys();
        WatchFocus();
        UpdateMenus();
        if (!StepOrStand())
        {
            return false;
        }

        if (_frames == 1)
        {
            // The first frame loads the scene and warms the caches; steady play is measured from here.
            _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        }

        return !(_window.Frames is { } limit && _frames >= limit);
    }

    private bool ShowFailure()
    {
        _menu.Close();
        Raylib.ShowCursor();
        DrawFrame();
        _clock?.Restart();
        return !(_window.Frames is { } shown && _frames >= shown);
    }

    private void ReadKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Apply(_settings with { Fullscreen = !_settings.Fullscreen });
        }

        if (!_menu.IsOpen && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
        {
            _cutScenes.Skip(_runtime);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F5))
        {
            _reloader?.Reload();
        }

        _reloader?.Poll();
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _overlay.Visible = !_overlay.Visible;
        }
    }

    // Only a change of focus pauses: a window that never had it (a virtual screen) plays on.
    private void WatchFocus()
    {
        var nowFocused = Raylib.IsWindowFocused();
        if (_focused && !nowFocused && !_timed && !_menu.IsOpen)
        {
            _menu.Open(MenuScreen.Pause);
        }

        _focused = nowFocused;
        _audio?.SetFocused(nowFocused || _timed);
    }

    private void UpdateMenus()
    {
        if (_feedback.ClosingOpen)
        {
            _feedback.UpdateClosing();
            _input.HoldPointerUntilReleased();
        }
        else if (!_menu.IsOpen && (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
        {
            _menu.Open(MenuScreen.Pause);
        }
        else if (_menu.IsOpen && !_menu.OpenedThisFrame)
        {
            var action = _menu.Update(MenuInput.Read());
            if (_menu.TakeChangedSettings() is { } changed)
            {
                Apply(changed);
            }

            Act(action);
        }

        if (_menu.OpenedThisFrame)
        {
            _menu.Stats = _feedback.Stats();
        }

        _menu.EndFrame();
    }

    private void Act(MenuAction action)
    {
        if (action != MenuAction.None)
        {
            Log.Info($"Menu: {action}.");
        }

        switch (action)
        {
            case MenuAction.Resume:
                _menu.Close();
                _input.HoldPointerUntilReleased();
                break;
            case MenuAction.Restart:
                _menu.Close();
                _input.HoldPointerUntilReleased();
                _runtime.MakeCurrent();
                GameManager.Restart();
                break;
            case MenuAction.ShowHint:
                _menu.Close();
                _input.HoldPointerUntilReleased();
                _feedback.Hint.Show();
                break;
            case MenuAction.Quit:
                _runtime.Application.Quit();
                break;
        }
    }

    /// <summary>Steps the game, or only draws it while a menu or the closing screen holds it; false ends the run.</summary>
    private bool StepOrStand()
    {
        var standing = _menu.IsOpen || _feedback.ClosingOpen;
        _audio?.SetPaused(standing);
        if (standing)
        {
            // The game stands still under the menu: it is drawn, not stepped, and its clock forgets the pause.
            Raylib.ShowCursor();
            DrawFrame();
            _clock?.Restart();
            return true;
        }

        _host.Step();
        _feedback.AfterStep(_runtime);
        if (_settings.DamageNumbers)
        {
            // The frame just stepped was drawn in it, so the renderer's bars are this frame's.
            _damage.Update(_renderer.HealthBars, _runtime.Time.Time);
        }

        return _window.StopAfterFrame?.Invoke(_runtime) != true;
    }

    private void Apply(GameSettings changed)
    {
        var old = _settings;
        _settings = changed;
        _input.Settings = changed;
        _menu.Settings = changed;
        _difficulty.Level = changed.Difficulty;
        if (_audio is not null)
        {
            _audio.Settings = changed;
        }

        if (changed.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (!_timed && (changed.VSync != old.VSync || changed.FrameCap != old.FrameCap))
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

        if (!changed.DamageNumbers)
        {
            _damage.Clear();
        }

        ShakeSwitch.SettingsChanged(changed);
        if (!_store.Save(changed, out var problem))
        {
            Log.Warning(problem!);
        }
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        var view = new UiView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _settings.UiScale);
        var shake = _settings.ScreenShake ? _runtime.Services.Get<ScreenShake>() : null;
        var camera = _renderer.Draw(_runtime, shake);
        _ui.Draw(_runtime, view, camera);
        _feedback.Draw(view, camera, _ui.Text, _menu.IsOpen);
        if (_settings.DamageNumbers && camera is not null && !_menu.IsOpen)
        {
            _damage.Draw(view, camera, _ui.Text, _runtime.Time.Time);
        }
        if (_settings.Joystick == JoystickMode.Fixed && !_menu.IsOpen)
        {
            _ui.DrawStick(_input.FixedStick.Centre(view.ScreenSize), _input.FixedStick.Knob, _input.FixedStick.Range);
        }

        if (_menu.IsOpen)
        {
            _menu.Draw(view, _ui.Text);
        }

        if (_reloader is { Errors.Count: > 0 })
        {
            ContentErrorPanel.Draw(_reloader.ErrorText, _ui.Text, view);
        }

        _failure.Draw(view, _ui.Text);

        _overlay.Draw(_runtime, _renderer, _ui.Text, view);
        _frames++;
        if (_frames == _captureFrame && _window.ScreenshotPath is not null)
        {
            // Read before EndDrawing swaps the buffers, so the picture is the frame just drawn; the library
            // batches 2D shapes, so what is still queued is drawn first.
            Rlgl.DrawRenderBatchActive();
            _screenshotWritten = Screenshot.Write(_window.ScreenshotPath, _error);
        }

        Raylib.EndDrawing();
        _overlay.EndFrame(Raylib.GetFrameTime());
        if (!_levelShown && camera is not null && _runtime.Scenes.ActiveSceneIndex >= 1)
        {
            // How long the player waits to see play: tools/startup-ratio reads this line.
            _levelShown = true;
            Log.Info($"First level frame drawn {StartupTime.SinceProcessStart():0} ms after the process started.");
        }
    }

    private int Finish()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        SteadyAllocatedBytes = allocated;
        Log.Info($"Window closed after {_frames} frames; {allocated} bytes allocated after the first frame, {_renderer.DrawCalls} draw calls in the last; frame time median {_overlay.MedianMilliseconds:0.0} ms.");
        if (_failure.Failed is { } failed)
        {
            _error.WriteLine($"standfire: {_failure.Title}: {failed.Error?.Message} (the window closed on it).");
            return ExitCodes.Failed;
        }

        if (_window.ScreenshotPath is not null && !_screenshotWritten)
        {
            if (_frames < _captureFrame)
            {
                _error.WriteLine($"standfire: --screenshot: the window closed after {_frames} of {_captureFrame} frames; no picture was taken.");
            }

            return ExitCodes.Failed;
        }

        return ExitCodes.Ok;
    }
}
