using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.UI;
using Standfire.Engine;
using Standfire.Engine.Rendering;
using Standfire.Game.Clones;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Color = Raylib_cs.Color;

namespace Standfire.Desktop.Feedback;

/// <summary>
/// What the window tells the player besides the HUD: the first-time hint, the text a purchase floats over the
/// player, the pause menu's stats line and the closing screen after the last level.
/// </summary>
public sealed class PlayFeedback
{
    private const double FloatSeconds = 1.6;
    private const int MaxFloats = 6;

    // The closing screen goes away by itself in the bot's demo, which has no one to press a key.
    private const double DemoClosingSeconds = 5.0;

    private readonly (string Text, double At)[] _floats = new (string, double)[MaxFloats];
    private readonly List<PlayerClon> _clones = new();
    private readonly Action<string> _onPurchased;
    private readonly bool _demo;
    private Scene? _scene;
    private PlayerUpgrade? _upgrade;
    private int _nextFloat;
    private double _now;
    private string[]? _closing;
    private double _closingAt;

    public PlayFeedback(string? hintMarkerPath, bool demo)
    {
        Hint = new FirstHint(demo ? null : hintMarkerPath);
        _demo = demo;
        _onPurchased = OnPurchased;
    }

    public FirstHint Hint { get; }

    /// <summary>The closing screen is up: the game stands still under it, as under the pause menu.</summary>
    public bool ClosingOpen => _closing is not null;

    /// <summary>After each frame the game stepped: follows the level, the player and the end of a pass.</summary>
    public void AfterStep(Runtime runtime)
    {
        _now = runtime.Time.UnscaledTime;
        var scene = runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            Watch(scene);
        }

        Hint.Track(_upgrade is { } u && u.SceneObject.ActiveInHierarchy ? u.Node.Position : null);
        if (RunTotals.Of(runtime)?.TakeFinal() is { } run)
        {
            _closing = ClosingScreen.Lines(run);
            _closingAt = Raylib.GetTime();
            Log.Info("Closing screen: " + string.Join(", ", _closing));
        }
    }

    /// <summary>While the closing screen is up: true once the player (or, in the demo, the time) dismisses it.</summary>
    public bool UpdateClosing()
    {
        if (_closing is null)
        {
            return false;
        }

        var dismissed = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsMouseButtonPressed(MouseButton.Left)
            || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
            || (_demo && Raylib.GetTime() - _closingAt > DemoClosingSeconds);
        if (dismissed)
        {
            _closing = null;
        }

        return dismissed;
    }

    /// <summary>The pause menu's stats line for the player as it stands.</summary>
    public string Stats()
    {
        if (_upgrade is null || _scene is null)
        {
            return string.Empty;
        }

        _clones.Clear();
        _scene.FindComponents(_clones);
        var clones = 0;
        for (var i = 0; i < _clones.Count; i++)
        {
            clones += _clones[i].SceneObject.ActiveInHierarchy ? 1 : 0;
        }

        return UpgradeText.Stats(_upgrade.Stats, clones);
    }

    public void Draw(UiView view, Camera? camera, TextDrawer text, bool menuOpen)
    {
        if (!menuOpen && camera is not null && _upgrade is not null)
        {
            DrawFloats(view, camera, text);
        }

        // The hint is about moving the player: a scene without one (the start-up scene, a test scene) shows none.
        if (Hint.Visible && !menuOpen && _closing is null && _upgrade is not null)
        {
            DrawHint(view, text);
        }

        if (_closing is not null)
        {
            DrawClosing(view, text, _closing);
        }
    }

    private void Watch(Scene? scene)
    {
        if (_upgrade is not null)
        {
            _upgrade.OnPurchased -= _onPurchased;
        }

        _scene = scene;
        _upgrade = scene?.FindComponent<PlayerUpgrade>();
        if (_upgrade is not null)
        {
            _upgrade.OnPurchased += _onPurchased;
        }

        Array.Clear(_floats);
        Hint.LevelStarted();
    }

    private void OnPurchased(string text)
    {
        _floats[_nextFloat] = (text, _now);
        _nextFloat = (_nextFloat + 1) % MaxFloats;
    }

    private void DrawFloats(UiView view, Camera camera, TextDrawer text)
    {
        var screen = new Vector2(view.WindowWidth, view.WindowHeight);

        // Above the player's head, clear of its health bar; each text rises and fades.
        var projected = camera.WorldToScreenPoint(_upgrade!.Node.Position + new Vector3(0f, 3.2f, 0f), screen);
        if (projected.Z <= camera.NearClip)
        {
            return;
        }

        var size = 30f * view.Scale;
        for (var i = 0; i < MaxFloats; i++)
        {
            var (label, at) = _floats[i];
            var age = _now - at;
            if (label is null || age < 0 || age > FloatSeconds)
            {
                continue;
            }

            var t = (float)(age / FloatSeconds);
            var measured = text.Measure(label, size);
            var x = projected.X - (measured.X * 0.5f);
            var y = screen.Y - projected.Y - measured.Y - (t * 60f * view.Scale);
            var alpha = (byte)(255 * Math.Clamp(1.6f - (t * 1.6f), 0f, 1f));
            text.DrawOutlined(label, new Vector2(x, y), size, new Color((byte)255, (byte)230, (byte)90, alpha));
        }
    }

    private static void DrawHint(UiView view, TextDrawer text)
    {
        var size = 28f * view.Scale;
        var measured = text.Measure(FirstHint.Text, size);
        var pad = 14f * view.Scale;
        var box = new Rectangle((view.WindowWidth - measured.X) * 0.5f - pad, view.WindowHeight - measured.Y - (110f * view.Scale) - pad, measured.X + (2 * pad), measured.Y + (2 * pad));
        SpritePainter.Draw(SpriteLibrary.Get("rounded"), box, new Color(20, 24, 40, 200), true);
        text.DrawOutlined(FirstHint.Text, new Vector2(box.X + pad, box.Y + pad), size, new Color(255, 255, 255, 255));
    }

    private static void DrawClosing(UiView view, TextDrawer text, string[] lines)
    {
        Raylib.DrawRectangle(0, 0, (int)view.WindowWidth, (int)view.WindowHeight, new Color(10, 12, 20, 200));
        var k = MathF.Min(view.Scale, view.WindowHeight / 560f);
        var panel = new Rectangle((view.WindowWidth - (620f * k)) * 0.5f, (view.WindowHeight - (480f * k)) * 0.5f, 620f * k, 480f * k);
        SpritePainter.Draw(SpriteLibrary.Get("panel"), panel, new Color(46, 52, 74, 240), true);
        Centred(text, ClosingScreen.Title, panel, panel.Y + (30f * k), 40f * k, new Color(255, 214, 120, 255));
        for (var i = 0; i < lines.Length; i++)
        {
            Centred(text, lines[i], panel, panel.Y + ((110f + (i * 56f)) * k), 30f * k, Color.White);
        }

        Centred(text, ClosingScreen.Continue, panel, panel.Y + panel.Height - (54f * k), 22f * k, new Color(200, 205, 220, 255));
    }

    private static void Centred(TextDrawer text, string line, Rectangle panel, float y, float size, Color colour)
    {
        var width = text.Measure(line, size).X;
        text.DrawOutlined(line, new Vector2(panel.X + ((panel.Width - width) * 0.5f), y), size, colour);
    }
}
