using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.UI;
using Standfire.Engine;
using Standfire.Engine.Content;
using Color = Raylib_cs.Color;

namespace Standfire.Desktop.Menus;

public enum LoadFailureAction
{
    None,
    Retry,
    Quit,
}

/// <summary>
/// Shown when a scene could not be loaded: what was wrong (file, JSON path, what was expected) with Retry and Quit,
/// worked by mouse, keyboard or gamepad. Retry reads the scene's file again, so a fixed file loads without a restart.
/// While it shows, play stands still; a run that ends with it showing has failed.
/// </summary>
public sealed class LoadFailureScreen
{
    /// <summary>Errors listed one by one; the rest are counted (the log has every one).</summary>
    public const int ShownErrors = 3;

    private const int LinesPerError = 3;
    private static readonly string[] Rows = ["Retry", "Quit"];

    private readonly SceneManager _scenes;
    private readonly List<Rectangle> _rowRects = new();
    private int _selected;

    public LoadFailureScreen(SceneManager scenes)
    {
        _scenes = scenes;
        scenes.LoadFailed += Show;
    }

    public bool IsOpen => Failed is not null;

    /// <summary>The load that failed, while the screen shows.</summary>
    public SceneLoadOperation? Failed { get; private set; }

    /// <summary>The row the keyboard or the pointer is on: 0 Retry, 1 Quit.</summary>
    public int Selected => _selected;

    public string Title => Failed is { } op ? $"Scene {op.BuildIndex} '{SceneName(op)}' could not be loaded" : string.Empty;

    /// <summary>What went wrong, one entry per problem: the file, then where in it and what was expected.</summary>
    public IReadOnlyList<(string File, string Problem)> Problems
    {
        get
        {
            var list = new List<(string, string)>();
            switch (Failed?.Error)
            {
                case ContentException content:
                    for (var i = 0; i < content.Errors.Count && i < ShownErrors; i++)
                    {
                        var e = content.Errors[i];
                        list.Add((e.File, $"at {e.JsonPath}: {e.Message}"));
                    }

                    if (content.Errors.Count > ShownErrors)
                    {
                        list.Add((string.Empty, $"and {content.Errors.Count - ShownErrors} more problem(s); the log lists them all"));
                    }

                    break;
                case { } other:
                    // Not a content problem but a fault in code: its message, the stack is in the log.
                    list.Add((string.Empty, other.Message));
                    break;
            }

            return list;
        }
    }

    public LoadFailureAction Update(MenuInput input)
    {
        if (!IsOpen)
        {
            return LoadFailureAction.None;
        }

        if (input.Back)
        {
            return LoadFailureAction.Quit;
        }

        var hovered = RowAt(input.Mouse);
        if (hovered >= 0)
        {
            _selected = hovered;
        }

        if (input.Up || input.Left)
        {
            _selected = (_selected + Rows.Length - 1) % Rows.Length;
        }

        if (input.Down || input.Right)
        {
            _selected = (_selected + 1) % Rows.Length;
        }

        if (!input.Confirm && !(input.Click && hovered >= 0))
        {
            return LoadFailureAction.None;
        }

        if (_selected == 1)
        {
            return LoadFailureAction.Quit;
        }

        // The same scene again; should it fail again, the screen comes back with what is wrong now.
        var index = Failed!.BuildIndex;
        Failed = null;
        _scenes.LoadSceneAsync(index);
        return LoadFailureAction.Retry;
    }

    public void Draw(UiView view, TextDrawer text)
    {
        // Drawn every frame while hidden, so the closures of the drawing below are not made then.
        if (Failed is not null)
        {
            DrawShown(view, text);
        }
    }

    private void DrawShown(UiView view, TextDrawer text)
    {
        Raylib.DrawRectangle(0, 0, (int)view.WindowWidth, (int)view.WindowHeight, new Color(10, 12, 20, 200));
        var k = MathF.Min(view.Scale, MathF.Min(view.WindowWidth / 960f, view.WindowHeight / 600f));
        var panel = new Rectangle(view.WindowWidth * 0.04f, view.WindowHeight * 0.06f, view.WindowWidth * 0.92f, view.WindowHeight * 0.88f);
        SpritePainter.Draw(SpriteLibrary.Get("panel"), panel, new Color(46, 52, 74, 245), true);

        var left = panel.X + (28f * k);
        var width = panel.Width - (56f * k);
        var y = panel.Y + (24f * k);
        var titleSize = 34f * k;
        foreach (var line in TextWrap.Lines(Title, width, s => text.Measure(s, titleSize).X, 2))
        {
            text.DrawOutlined(line, new Vector2(left, y), titleSize, new Color(255, 140, 110, 255));
            y += titleSize * 1.15f;
        }

        y += 12f * k;
        var size = 20f * k;
        var buttonsTop = panel.Y + panel.Height - (84f * k);
        foreach (var (file, problem) in Problems)
        {
            if (file.Length > 0 && y + size < buttonsTop)
            {
                text.Draw(file, new Vector2(left, y), size, new Color(255, 214, 120, 255));
                y += size * 1.25f;
            }

            foreach (var line in TextWrap.Lines(problem, width - (18f * k), s => text.Measure(s, size).X, LinesPerError))
            {
                if (y + size >= buttonsTop)
                {
                    break;
                }

                text.Draw(line, new Vector2(left + (18f * k), y), size, Color.White);
                y += size * 1.25f;
            }

            y += 10f * k;
        }

        var hint = "Fix the file, then Retry reads it again.   Esc quits";
        var hintSize = 16f * k;
        text.Draw(hint, new Vector2(left, buttonsTop - (26f * k)), hintSize, new Color(200, 205, 220, 255));

        _rowRects.Clear();
        var buttonWidth = 200f * k;
        var buttonHeight = 52f * k;
        for (var i = 0; i < Rows.Length; i++)
        {
            var rect = new Rectangle(panel.X + panel.Width - ((buttonWidth + (24f * k)) * (Rows.Length - i)), buttonsTop + (8f * k), buttonWidth, buttonHeight);
            _rowRects.Add(rect);
            SpritePainter.Draw(SpriteLibrary.Get("rounded"), rect, i == _selected ? new Color(96, 120, 190, 255) : new Color(62, 70, 98, 255), true);
            var labelSize = 26f * k;
            var m = text.Measure(Rows[i], labelSize);
            text.Draw(Rows[i], new Vector2(rect.X + ((rect.Width - m.X) * 0.5f), rect.Y + ((rect.Height - m.Y) * 0.5f)), labelSize, Color.White);
        }
    }

    /// <summary>The button under a window point, or -1; uses the layout of the last frame drawn.</summary>
    public int RowAt(Vector2 mouse)
    {
        for (var i = 0; i < _rowRects.Count; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, _rowRects[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private void Show(SceneLoadOperation op)
    {
        Failed = op;
        _selected = 0;
    }

    private string SceneName(SceneLoadOperation op) =>
        op.BuildIndex >= 0 && op.BuildIndex < _scenes.BuildList.Count ? _scenes.BuildList[op.BuildIndex].Name : "?";
}
