using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.Rendering;
using Standfire.Engine;
using Standfire.Engine.Input;
using Standfire.Engine.UI;
using Standfire.Game.Player;
using Standfire.Game.Presentation;
using Color = Raylib_cs.Color;
using Camera = Standfire.Engine.Rendering.Camera;
using Image = Standfire.Engine.UI.Image;

namespace Standfire.Desktop.UI;

/// <summary>
/// Draws the UI after the 3D pass: world canvases first (health bars, seen through the camera and always facing it),
/// then screen canvases by sorting order, then the joystick. Elements draw in hierarchy order, later over earlier.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>World UI turned to the camera closer than this (cosine) is drawn flat to the screen, rounded corners and all.</summary>
    private const float FacingCamera = 0.97f;

    /// <summary>The smallest a health bar's number is drawn, in pixels at UI scale 1 (about 16 px tall at 1280×720).</summary>
    private const float MinBarText = 16f;

    private static readonly CanvasOrder Order = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<FloatingJoystick> _joysticks = new();
    private readonly TextDrawer _text = new();
    private UiView _view;
    private Scene? _playerScene;
    private PlayerController? _player;
    private Rectangle _playerBox;
    private Vector2 _pointer;
    private bool _pointerHeld;

    public TextDrawer Text => _text;

    public void Draw(Runtime runtime, UiView view, Camera? camera)
    {
        _view = view;
        var input = InputSystem.Of(runtime);
        _pointer = input.PointerPosition;
        _pointerHeld = input.PointerHeld;
        _playerBox = camera is null ? default : PlayerBox(runtime, camera);
        _canvases.Clear();
        var all = UiSystem.Of(runtime).Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.IsActiveAndEnabled && canvas.Node.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                _canvases.Add(canvas);
            }
        }

        // A few canvases: an insertion sort, since List.Sort makes a delegate per call.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Order.Compare(_canvases[j], item) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsScreenSpace)
            {
                DrawScreenTree(canvas.SceneObject);
            }
            else if ((canvas.WorldCamera ?? camera) is { } eye)
            {
                DrawWorldTree(canvas.SceneObject, eye, IsBillboard(canvas));
            }
        }

        DrawJoysticks(runtime);
    }

    public void Dispose() => _text.Dispose();

    /// <summary>
    /// The world UI that does not face the camera (rings on the floor), in its own plane with the scene's depth;
    /// called by the scene renderer inside its 3D pass.
    /// </summary>
    public void DrawWorldPlanes(Runtime runtime, Camera camera)
    {
        var all = UiSystem.Of(runtime).Canvases;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsScreenSpace && canvas.IsActiveAndEnabled && canvas.Node.Parent?.SceneObject.GetComponentInParent<Canvas>() is null
                && !IsBillboard(canvas))
            {
                DrawPlaneTree(canvas.SceneObject, canvas.WorldCamera ?? camera);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A health bar turns to the gameplay camera; seen from another (a cut-scene's) it would lie tilted across the
    /// view, so it is drawn flat to whichever camera draws the frame.
    /// </summary>
    private static bool IsBillboard(Canvas canvas) => canvas.GetComponent<HealthBar>() is not null;

    private static bool FacesCamera(RectTransform rect, Camera camera) => Vector3.Dot(rect.Node.Forward, camera.Node.Forward) >= FacingCamera;

    private void DrawPlaneTree(SceneObject obj, Camera camera)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: false }:
                    return;
                case Image { Enabled: true } image when image.RectTransform is { } rect && !FacesCamera(rect, camera):
                    var name = image.Sprite?.Name;
                    var map = new WorldRectMap(rect, SpriteLibrary.IsStretched(name));
                    MappedSpritePainter.Draw(SpriteLibrary.Get(name), map, Colors.ToRay(image.Color), image.Type, image.FillMethod, image.FillAmount);
                    break;
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawPlaneTree(children[i].SceneObject, camera);
        }
    }

    private void DrawScreenTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: false }:
                    return;
                case Image { Enabled: true } image when image.RectTransform is { } rect:
                    var box = UiLayout.ScreenRect(rect);
                    DrawImage(image, _view.ToWindow(box), ButtonShade(image, box));
                    break;
                case TextLabel { Enabled: true } label when label.RectTransform is { } rect:
                    DrawLabel(label, _view.ToWindow(UiLayout.ScreenRect(rect)), _view.Scale);
                    break;
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawScreenTree(children[i].SceneObject);
        }
    }

    private void DrawWorldTree(SceneObject obj, Camera camera, bool billboard)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: false }:
                    return;
                case Image { Enabled: true } image when image.RectTransform is { } rect:
                    if (!billboard && !FacesCamera(rect, camera))
                    {
                        // Lying on the ground or turned away: drawn in the 3D pass (DrawWorldPlanes).
                    }
                    else if (UiLayout.WorldRectOnScreen(rect, camera, _view.ScreenSize, out var box))
                    {
                        var window = _view.ToWindow(box);
                        DrawImage(image, window, 1f, Seethrough(window, billboard));
                    }

                    break;
                case TextLabel { Enabled: true } label when label.RectTransform is { } rect:
                    if (UiLayout.WorldRectOnScreen(rect, camera, _view.ScreenSize, out var area))
                    {
                        // Text on a world canvas scales with the distance like the rest of it.
                        var perUnit = area.Size.Y / MathF.Max(1e-4f, rect.Height * rect.Node.LossyScale.Y);
                        // A health bar's number keeps a readable size however far the camera sits.
                        var window = _view.ToWindow(area);
                        DrawLabel(label, window, perUnit * _view.Scale, billboard ? MinBarText * _view.Scale : 0f, Seethrough(window, billboard));
                    }

                    break;
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawWorldTree(children[i].SceneObject, camera, billboard);
        }
    }

    /// <summary>A button's own image lights up under the pointer, darkens while pressed and greys out when it cannot be clicked.</summary>
    private float ButtonShade(Image image, UiRect box)
    {
        var button = image.GetComponent<Button>();
        if (button is null)
        {
            return 1f;
        }

        if (!button.Interactable)
        {
            return 0.55f;
        }

        var over = _pointer.X >= box.Min.X && _pointer.Y >= box.Min.Y && _pointer.X <= box.Min.X + box.Size.X && _pointer.Y <= box.Min.Y + box.Size.Y;
        return !over ? 1f : _pointerHeld ? 0.8f : 1.25f;
    }

    private static void DrawImage(Image image, Rectangle rect, float shade = 1f, float alpha = 1f)
    {
        var name = image.Sprite?.Name;
        var tint = Colors.ToRay(image.Color);
        tint.A = (byte)(tint.A * alpha);
        if (shade != 1f)
        {
            tint = SpritePainter.Shade(tint, shade);
            if (shade > 1f)
            {
                // A see-through button also grows more solid under the pointer.
                tint.A = (byte)Math.Min(255, tint.A + 60);
            }
        }

        SpritePainter.Draw(SpriteLibrary.Get(name), rect, tint, SpriteLibrary.IsStretched(name), image.Type, image.FillMethod, image.FillAmount);
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float unitsToPixels, float minPixels = 0f, float alpha = 1f)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        var size = MathF.Max(label.FontSize * unitsToPixels, minPixels);
        var measured = _text.Measure(label.Text, size);
        var at = UiLayout.AlignText(label.Alignment, rect, measured);
        var colour = Colors.ToRay(label.Color);
        colour.A = (byte)(colour.A * alpha);
        _text.DrawOutlined(label.Text, at, size, colour);
    }

    // A point's icon and title are drawn over the 3D scene; where they would hide the player or its health bar they
    // turn see-through. Health bars themselves stay solid.
    private float Seethrough(Rectangle window, bool billboard) =>
        !billboard && _playerBox.Width > 0f && Raylib.CheckCollisionRecs(window, _playerBox) ? 0.25f : 1f;

    /// <summary>The player from its feet to just over its health bar, in window pixels; empty without a player.</summary>
    private Rectangle PlayerBox(Runtime runtime, Camera camera)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _playerScene))
        {
            _playerScene = scene;
            _player = scene?.FindComponent<PlayerController>();
        }

        if (_player is not { IsActiveAndEnabled: true })
        {
            return default;
        }

        var screen = _view.ScreenSize;
        var feet = camera.WorldToScreenPoint(_player.Node.Position, screen);
        var top = camera.WorldToScreenPoint(_player.Node.Position + new Vector3(0f, 2.9f, 0f), screen);
        if (feet.Z <= camera.NearClip || top.Z <= camera.NearClip)
        {
            return default;
        }

        // Screen points count from the bottom, as UI rectangles do; the box is about as wide as the health bar.
        var height = MathF.Abs(feet.Y - top.Y);
        var width = height * 0.6f;
        var box = new UiRect(new Vector2(top.X - (width * 0.5f), MathF.Min(feet.Y, top.Y)), new Vector2(width, height));
        return _view.ToWindow(box);
    }

    private void DrawJoysticks(Runtime runtime)
    {
        _joysticks.Clear();
        var scenes = runtime.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++)
        {
            scenes[i].FindComponents(_joysticks);
        }

        for (var i = 0; i < _joysticks.Count; i++)
        {
            var stick = _joysticks[i];
            if (stick.IsActiveAndEnabled && stick.IsDragging)
            {
                DrawStick(stick.Origin, stick.HandlePosition, stick.HandleRange);
            }
        }
    }

    /// <summary>The stick's ring at its origin with the knob clamped to it; points in UI units.</summary>
    public void DrawStick(Vector2 origin, Vector2 knob, float range)
    {
        var offset = knob - origin;
        if (offset.Length() > range)
        {
            offset = Vector2.Normalize(offset) * range;
        }

        var ringSize = range * 2.3f;
        var knobSize = range * 0.9f;
        var ring = _view.ToWindow(UiLayout.Centred(origin, new Vector2(ringSize)));
        var hand = _view.ToWindow(UiLayout.Centred(origin + offset, new Vector2(knobSize)));
        SpritePainter.Draw(SpriteLibrary.Get("joystick-ring"), ring, new Color(255, 255, 255, 150), false);
        SpritePainter.Draw(SpriteLibrary.Get("joystick-knob"), hand, new Color(255, 255, 255, 230), false);
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            if (a!.IsScreenSpace != b!.IsScreenSpace)
            {
                return a.IsScreenSpace ? 1 : -1;
            }

            return a.SortingOrder.CompareTo(b.SortingOrder);
        }
    }
}
