/*
 * Runs the pause menu and its settings screen as one state machine, kept in the current screen,
 * the selected row, the armed row and the direction waiting for a key. Open starts it, Update
 * turns one frame's input into a MenuAction that it only reports, and Close ends it. Changed
 * settings take a separate path: they are stored and collected through TakeChangedSettings.
 * Arrange, which Draw runs first, fills the row rectangles that the next Update matches the
 * pointer against. Row numbers tie everything together: labels, icons, values and actions are all
 * looked up by them.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.Settings;
using Standfire.Game.Combat;
using Standfire.Desktop.UI;

namespace Standfire.Desktop.Menus;

public enum MenuScreen
{
    Closed,
    Pause,
    Settings,
}

/// <summary>
/// What Update reports. Reporting Resume, Restart or Quit leaves the menu open, so the caller has
/// to act on it and call Close itself. Update returns None throughout the settings screen.
/// </summary>
public enum MenuAction
{
    None,
    Resume,
    Restart,
    Quit,
    ShowHint,
}

/// <summary>
/// The pause menu (Resume, Restart level, Settings, How to play, Quit) and the settings screen, worked by mouse,
/// keyboard or gamepad. Escape resumes from the pause menu and goes back from the settings screen: it never quits,
/// and Restart and Quit each ask once more before they act. The pointer selects a row only when it moves, so a
/// cursor resting over the panel leaves the keyboard's selection alone. Changes are handed to the host one at a time
/// (<see cref="TakeChangedSettings"/>), which applies and saves them.
/// </summary>
public sealed class PauseMenu
{
    /// <summary>
    /// These numbers index PauseRows and ArmedRows and pick the icon in DrawPauseRow, so a
    /// reordered row has to change in all of them.
    /// </summary>
    public const int ResumeRow = 0;
    public const int RestartRow = 1;
    public const int SettingsRowIndex = 2;
    public const int HintRow = 3;
    public const int QuitRow = 4;

    // Room above the rows for the title and the player's stats.
    private const float TopOfRows = 110f;

    private static readonly string[] PauseRows = ["Resume", "Restart level", "Settings", "How to play", "Quit"];
    /// <summary>
    /// Same order and length as PauseRows, because the armed row number indexes it directly. Only
    /// Restart and Quit differ, as only they are armed.
    /// </summary>
    private static readonly string[] ArmedRows = ["Resume", "Restart: press again to lose this level's progress", "Settings", "How to play", "Quit: press again to quit"];
    /// <summary>
    /// Adjust walks this list by index and wraps at both ends; index 1 (60) is also where a cap
    /// that is not in the list lands.
    /// </summary>
    private static readonly int[] FrameCaps = [30, 60, 120, 144, 240];

    /// <summary>
    /// Window pixels, one entry per row in row order. Empty until the first Arrange, and RowAt then
    /// answers -1.
    /// </summary>
    private readonly List<Rectangle> _rowRects = new();
    /// <summary>
    /// The newest settings not yet collected, or null. A second change before collection replaces
    /// the first without losing it, since each is built on top of Settings.
    /// </summary>
    private GameSettings? _changed;
    private int _selected;
    private int _armed = -1;
    private Vector2 _lastMouse;
    /// <summary>
    /// False after Open, so the first pointer position only sets the reference in _lastMouse and
    /// does not count as a move.
    /// </summary>
    private bool _mouseKnown;
    /// <summary>
    /// While set, Update gives the whole input to the rebind: no row can be selected or clicked.
    /// </summary>
    private MoveDirection? _waitingFor;

    public PauseMenu(GameSettings settings)
    {
        Settings = settings;
    }

    /// <summary>
    /// Assigning this from outside does not go through Change, so the new value is not handed back
    /// by TakeChangedSettings.
    /// </summary>
    public GameSettings Settings { get; set; }

    public MenuScreen Screen { get; private set; } = MenuScreen.Closed;

    public bool IsOpen => Screen != MenuScreen.Closed;

    /// <summary>True in the frame the menu opened, so the key that opened it does not also work inside it.</summary>
    public bool OpenedThisFrame { get; private set; }

    /// <summary>The row the keyboard or the pointer is on.</summary>
    public int Selected => _selected;

    /// <summary>The row (Restart or Quit) that acts on its next press, or -1.</summary>
    public int Armed => _armed;

    /// <summary>The player's current stats, shown under the pause menu's title; set by the host as the menu opens.</summary>
    public string Stats { get; set; } = string.Empty;

    /// <summary>The direction whose key is being rebound (the next key pressed takes it), if any.</summary>
    public MoveDirection? WaitingForKey => _waitingFor;

    /// <summary>
    /// Depends on the screen showing: it is the modulus for wrapping the selection and the number
    /// of rows Arrange lays out.
    /// </summary>
    public int RowCount => Screen == MenuScreen.Settings ? SettingsRow.Count : PauseRows.Length;

    /// <summary>
    /// Resets selection, question and rebind, so nothing half done carries over from the last time.
    /// A change not yet collected is kept.
    /// </summary>
    public void Open(MenuScreen screen)
    {
        Screen = screen;
        _selected = 0;
        _armed = -1;
        _waitingFor = null;
        _mouseKnown = false;
        // Update does not read this flag, so ignoring the opening key is up to the caller.
        OpenedThisFrame = true;
    }

    /// <summary>
    /// Drops a rebind in progress. Selection and armed row may stay as they are, because Open
    /// resets both.
    /// </summary>
    public void Close()
    {
        Screen = MenuScreen.Closed;
        _waitingFor = null;
    }

    /// <summary>
    /// The opened flag stays true until this runs, so it belongs after the frame's input has been
    /// handled.
    /// </summary>
    public void EndFrame() => OpenedThisFrame = false;

    /// <summary>
    /// Reads and clears: one change is returned once, and null means nothing has changed since the
    /// last call.
    /// </summary>
    public GameSettings? TakeChangedSettings()
    {
        var changed = _changed;
        _changed = null;
        return changed;
    }

    /// <summary>
    /// Handles one frame in a fixed order: a pending rebind, then Back, then pointer selection, Up
    /// and Down, and last the action on a row. The first two end the frame early, so the same key
    /// press cannot also move or activate something.
    /// </summary>
    public MenuAction Update(MenuInput input)
    {
        if (!IsOpen)
        {
            return MenuAction.None;
        }

        if (_waitingFor is { } direction)
        {
            // Tested before the key itself, so that Escape cancels the rebind. No key or a
            // reserved one leaves the wait running.
            if (input.Back)
            {
                _waitingFor = null;
            }
            else if (input.KeyPressed != KeyboardKey.Null && !KeyBindings.IsReserved(input.KeyPressed))
            {
                Change(Settings with { Keys = KeyBindings.Rebind(Settings.Keys, direction, input.KeyPressed) });
                _waitingFor = null;
            }

            return MenuAction.None;
        }

        if (input.Back)
        {
            if (Screen == MenuScreen.Settings)
            {
                // Lands on the row the settings screen was entered from, so the keyboard carries
                // on where it left.
                Screen = MenuScreen.Pause;
                _selected = SettingsRowIndex;
                return MenuAction.None;
            }

            // A second thought first takes back the question; otherwise Escape is the way back into play.
            if (_armed >= 0)
            {
                _armed = -1;
                return MenuAction.None;
            }

            return MenuAction.Resume;
        }

        // The pointer takes the selection only when it moves: resting over the panel it must not steal the keys.
        var moved = _mouseKnown && input.Mouse != _lastMouse;
        // Frames that returned earlier do not get here, so a pointer move made during a rebind
        // counts as a move in the first frame after it.
        _lastMouse = input.Mouse;
        _mouseKnown = true;
        var hovered = RowAt(input.Mouse);
        // A click selects even with the pointer at rest, so the highlight follows the row that is
        // clicked.
        if (hovered >= 0 && (moved || input.Click))
        {
            Select(hovered);
        }

        if (input.Up)
        {
            // Adding RowCount first keeps the remainder from going negative: from row 0 of 5, (0 +
            // 5 - 1) % 5 = 4, the last row.
            Select((_selected + RowCount - 1) % RowCount);
        }

        if (input.Down)
        {
            Select((_selected + 1) % RowCount);
        }

        if (Screen == MenuScreen.Pause)
        {
            // Uses the hovered row and not _selected, which Up or Down may have moved in this same
            // frame. A click outside the rows falls through to Confirm.
            if (input.Click && hovered >= 0)
            {
                return ActivatePause(hovered);
            }

            return input.Confirm ? ActivatePause(_selected) : MenuAction.None;
        }

        // Left wins when both are pressed.
        var step = input.Left ? -1 : input.Right ? 1 : 0;
        if (step != 0)
        {
            Adjust(_selected, step);
        }

        if (input.Click && hovered >= 0)
        {
            ClickSetting(hovered, input.Mouse);
        }
        else if (input.Confirm)
        {
            // Confirm acts as one step to the right on rows with a value, and the flag lets it
            // also start a rebind or leave through Back.
            Adjust(_selected, 1, confirm: true);
        }

        return MenuAction.None;
    }

    /// <summary>Where the panel and its rows go in the window; shrinks to fit a small window.</summary>
    public (Rectangle Panel, float Row, float Scale) Layout(UiView view)
    {
        var rows = RowCount;
        var rowHeight = Screen == MenuScreen.Settings ? 34f : 56f;
        var width = Screen == MenuScreen.Settings ? 620f : 560f;
        // Title area, rows, then 40 units for the hint line: 110 + 5 * 56 + 40 = 430 for the pause
        // menu, 110 + 17 * 34 + 40 = 728 for the settings.
        var height = TopOfRows + (rows * rowHeight) + 40f;
        // The UI scale holds unless the panel would pass 96% of the window. In a window 600 high,
        // the settings panel gets at most 576 / 728, about 0.79.
        var scale = MathF.Min(view.Scale, MathF.Min(view.WindowHeight * 0.96f / height, view.WindowWidth * 0.96f / width));
        var w = width * scale;
        var h = height * scale;
        return (new Rectangle((view.WindowWidth - w) * 0.5f, (view.WindowHeight - h) * 0.5f, w, h), rowHeight * scale, scale);
    }

    /// <summary>Lays the rows out for a window, as drawing does; the pointer is matched against the last layout.</summary>
    public void Arrange(UiView view)
    {
        var (panel, row, k) = Layout(view);
        _rowRects.Clear();
        var top = panel.Y + (TopOfRows * k);
        for (var i = 0; i < RowCount; i++)
        {
            // The 6 units taken off the height leave a gap between rows where the pointer is on
            // none of them.
            _rowRects.Add(new Rectangle(panel.X + (24f * k), top + (i * row), panel.Width - (48f * k), row - (6f * k)));
        }
    }

    /// <summary>Where a row was laid out last (<see cref="Arrange"/>), in window pixels.</summary>
    public Rectangle RowRect(int row) => _rowRects[row];

    /// <summary>
    /// Does not test IsOpen, so it is to be called only while the menu is open.
    /// </summary>
    public void Draw(UiView view, TextDrawer text)
    {
        Raylib.DrawRectangle(0, 0, (int)view.WindowWidth, (int)view.WindowHeight, new Color(10, 12, 20, 160));
        // Comes before the rows are drawn, so the picture and the next pointer test share the same
        // rectangles.
        Arrange(view);
        var (panel, _, k) = Layout(view);
        SpritePainter.Draw(SpriteLibrary.Get("panel"), panel, new Color(46, 52, 74, 240), true);
        var title = Screen == MenuScreen.Settings ? "Settings" : "Paused";
        var titleSize = 44f * k;
        var measured = text.Measure(title, titleSize);
        text.DrawOutlined(title, new Vector2(panel.X + ((panel.Width - measured.X) * 0.5f), panel.Y + (20f * k)), titleSize, new Color(255, 214, 120, 255));
        if (Screen == MenuScreen.Pause && Stats.Length > 0)
        {
            // The line shrinks to the panel rather than run past its edges.
            var statsSize = 17f * k;
            var statsWidth = text.Measure(Stats, statsSize).X;
            var room = panel.Width - (32f * k);
            if (statsWidth > room)
            {
                // Text width is taken to grow in step with size, so one division is enough: twice
                // too wide means half the size, and the width is then the room itself.
                statsSize *= room / statsWidth;
                statsWidth = room;
            }

            text.Draw(Stats, new Vector2(panel.X + ((panel.Width - statsWidth) * 0.5f), panel.Y + (76f * k)), statsSize, new Color(210, 220, 240, 255));
        }

        for (var i = 0; i < _rowRects.Count; i++)
        {
            var rect = _rowRects[i];
            // Armed is tested first because an armed row is normally the selected one too, and the
            // warning colour has to show.
            var colour = i == _armed ? new Color(170, 70, 60, 255) : i == _selected ? new Color(96, 120, 190, 255) : new Color(62, 70, 98, 255);
            SpritePainter.Draw(SpriteLibrary.Get("rounded"), rect, colour, true);
            if (Screen == MenuScreen.Pause)
            {
                DrawPauseRow(i, i == _armed, rect, text, k);
            }
            else
            {
                DrawSettingsRow(i, rect, text, k);
            }
        }

        var hint = _waitingFor is { } d
            ? $"Press the key for moving {d.ToString().ToLowerInvariant()} (Escape cancels)"
            : Screen == MenuScreen.Settings ? "Up/Down pick a row, Left/Right change it   Esc back" : "Esc resumes";
        var hintSize = 16f * k;
        var hintWidth = text.Measure(hint, hintSize).X;
        text.Draw(hint, new Vector2(panel.X + ((panel.Width - hintWidth) * 0.5f), panel.Y + panel.Height - (26f * k)), hintSize, new Color(200, 205, 220, 255));
    }

    /// <summary>The row under a window point, or -1; uses the layout of the last frame drawn.</summary>
    public int RowAt(Vector2 mouse)
    {
        for (var i = 0; i < _rowRects.Count; i++)
        {
            var r = _rowRects[i];
            // Left and top edges belong to the row, right and bottom edges do not.
            if (mouse.X >= r.X && mouse.X < r.X + r.Width && mouse.Y >= r.Y && mouse.Y < r.Y + r.Height)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Choosing the row already selected changes nothing. That keeps a question alive between the
    /// first and second press on its row, even if the pointer moves within it.
    /// </summary>
    private void Select(int row)
    {
        if (row != _selected)
        {
            _selected = row;

            // Walking away from a row that asked once more takes the question back.
            _armed = -1;
        }
    }

    /// <summary>
    /// Carries out a pause row, for click and Confirm alike. Quit pressed twice: the first press
    /// arms row 4 and returns None, the second finds it armed and returns Quit.
    /// </summary>
    private MenuAction ActivatePause(int row)
    {
        switch (row)
        {
            case ResumeRow:
                return MenuAction.Resume;
            case SettingsRowIndex:
                Screen = MenuScreen.Settings;
                _selected = 0;
                _armed = -1;
                return MenuAction.None;
            case HintRow:
                return MenuAction.ShowHint;
            default:
                // Restart throws the level's progress away and Quit leaves the game: each asks once more.
                if (_armed != row)
                {
                    // The armed row must also be the selected one, or Select could not notice the
                    // player leaving it.
                    _selected = row;
                    _armed = row;
                    return MenuAction.None;
                }

                // Disarmed before it is reported, so if the menu stays open the next press asks
                // again.
                _armed = -1;
                return row == RestartRow ? MenuAction.Restart : MenuAction.Quit;
        }
    }

    /// <summary>
    /// A slider jumps to the clicked position; other rows act as they do on Confirm.
    /// </summary>
    private void ClickSetting(int row, Vector2 mouse)
    {
        var rect = _rowRects[row];
        if (SettingsRow.IsSlider(row))
        {
            // The bar is made of fractions of the row's rectangle, which is already in window
            // pixels, so this is the bar as drawn.
            var bar = SliderBar(rect, 1f);
            // A click on the label, more than 8 pixels left of the bar, changes nothing. Just left
            // of the bar gives the minimum, and right of it, over the value text, the maximum.
            if (mouse.X >= bar.X - 8f)
            {
                var t = Math.Clamp((mouse.X - bar.X) / bar.Width, 0f, 1f);
                SetSlider(row, t);
            }

            return;
        }

        Adjust(row, 1, confirm: true);
    }

    /// <summary>
    /// Changes a row's value by step, -1 or 1. On/off rows and the joystick flip either way. Key
    /// rows and Back need confirm, so Left and Right cannot start a rebind or leave the screen.
    /// </summary>
    private void Adjust(int row, int step, bool confirm = false)
    {
        var s = Settings;
        switch (row)
        {
            case SettingsRow.Master:
                Change(s with { MasterVolume = Step(s.MasterVolume, step * 0.1f, 0f, 1f) });
                break;
            case SettingsRow.Music:
                Change(s with { MusicVolume = Step(s.MusicVolume, step * 0.1f, 0f, 1f) });
                break;
            case SettingsRow.Effects:
                Change(s with { EffectsVolume = Step(s.EffectsVolume, step * 0.1f, 0f, 1f) });
                break;
            case SettingsRow.MuteOnFocusLoss:
                Change(s with { MuteOnFocusLoss = !s.MuteOnFocusLoss });
                break;
            case SettingsRow.Fullscreen:
                Change(s with { Fullscreen = !s.Fullscreen });
                break;
            case SettingsRow.VSync:
                Change(s with { VSync = !s.VSync });
                break;
            case SettingsRow.FrameCap:
                var index = Array.IndexOf(FrameCaps, s.FrameCap);
                // Adding the length makes both ends wrap: from 240 a step up gives (4 + 1 + 5) % 5
                // = 0, which is 30, and from 30 a step down gives 240. A cap not in the list
                // becomes 60 in either direction.
                index = index < 0 ? 1 : (index + step + FrameCaps.Length) % FrameCaps.Length;
                Change(s with { FrameCap = FrameCaps[index] });
                break;
            case SettingsRow.UiScale:
                Change(s with { UiScale = Step(s.UiScale, step * 0.25f, GameSettings.MinUiScale, GameSettings.MaxUiScale) });
                break;
            case SettingsRow.ScreenShake:
                Change(s with { ScreenShake = !s.ScreenShake });
                break;
            case SettingsRow.Joystick:
                Change(s with { Joystick = s.Joystick == JoystickMode.Floating ? JoystickMode.Fixed : JoystickMode.Floating });
                break;
            case >= SettingsRow.KeyUp and <= SettingsRow.KeyRight:
                if (confirm)
                {
                    // The four key rows map to Directions 0 to 3, so that list has to keep the
                    // order of the labels: up, down, left, right.
                    _waitingFor = KeyBindings.Directions[row - SettingsRow.KeyUp];
                }

                break;
            case SettingsRow.Difficulty:
                // Cycles through the values 0, 1 and 2; the added 3 makes a step down from 0 give
                // 2. Another difficulty would need both threes changed.
                Change(s with { Difficulty = (Difficulty)(((int)s.Difficulty + step + 3) % 3) });
                break;
            case SettingsRow.DamageNumbers:
                Change(s with { DamageNumbers = !s.DamageNumbers });
                break;
            case SettingsRow.Back:
                if (confirm)
                {
                    Screen = MenuScreen.Pause;
                    _selected = SettingsRowIndex;
                }

                break;
        }
    }

    private void SetSlider(int row, float t)
    {
        var s = Settings;
        // Volumes snap to twentieths: 0.37 * 20 = 7.4 rounds to 7, which gives 0.35.
        var snapped = MathF.Round(t * 20f) / 20f;
        // The last case is the UI scale. It starts from the unsnapped t, spreads it over the
        // allowed range and rounds to quarters.
        Change(row switch
        {
            SettingsRow.Master => s with { MasterVolume = snapped },
            SettingsRow.Music => s with { MusicVolume = snapped },
            SettingsRow.Effects => s with { EffectsVolume = snapped },
            _ => s with { UiScale = Step(GameSettings.MinUiScale + (t * (GameSettings.MaxUiScale - GameSettings.MinUiScale)), 0f, GameSettings.MinUiScale, GameSettings.MaxUiScale, 0.25f) },
        });
    }

    /// <summary>
    /// Every edit made in the menu passes here. Settings is replaced at once, so the next draw
    /// shows the new value, while an equal result, such as a step up at full volume, is not
    /// reported.
    /// </summary>
    private void Change(GameSettings changed)
    {
        if (changed != Settings)
        {
            Settings = changed;
            _changed = changed;
        }
    }

    /// <summary>
    /// Rounding to the grid after adding keeps small float errors from piling up over many steps.
    /// For example 0.72 + 0.1 = 0.82 becomes 0.8, and 1 + 0.1 is clamped to a maximum of 1.
    /// </summary>
    private static float Step(float value, float by, float min, float max, float grid = 0.05f) =>
        Math.Clamp(MathF.Round((value + by) / grid) * grid, min, max);

    private static void DrawPauseRow(int row, bool armed, Rectangle rect, TextDrawer text, float k)
    {
        var icon = row switch { ResumeRow => "play", RestartRow => "restart", SettingsRowIndex => "gear", HintRow => "joystick-knob", _ => "door" };
        // A square of 64% of the row's height with 18% above and below, so it sits in the middle.
        var iconRect = new Rectangle(rect.X + (12f * k), rect.Y + (rect.Height * 0.18f), rect.Height * 0.64f, rect.Height * 0.64f);
        SpritePainter.Draw(SpriteLibrary.Get(icon), iconRect, new Color(240, 240, 250, 255), false);
        var label = armed ? ArmedRows[row] : PauseRows[row];
        // The armed labels are much longer, hence the smaller type.
        var size = (armed ? 19f : 26f) * k;
        var m = text.Measure(label, size);
        text.Draw(label, new Vector2(rect.X + ((rect.Width - m.X) * 0.5f), rect.Y + ((rect.Height - m.Y) * 0.5f)), size, Color.White);
    }

    private void DrawSettingsRow(int row, Rectangle rect, TextDrawer text, float k)
    {
        var size = 19f * k;
        var label = SettingsRow.Label(row);
        var m = text.Measure(label, size);
        var y = rect.Y + ((rect.Height - m.Y) * 0.5f);
        text.Draw(label, new Vector2(rect.X + (14f * k), y), size, Color.White);
        if (SettingsRow.IsSlider(row))
        {
            var value = SliderValue(row);
            var bar = SliderBar(rect, k);
            Raylib.DrawRectangleRounded(bar, 1f, 6, new Color(30, 34, 48, 255));
            // The fill is never narrower than the bar is high, so a value of 0 still shows a round
            // end.
            Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * value.Fraction), bar.Height), 1f, 6, new Color(255, 196, 90, 255));
            text.Draw(value.Text, new Vector2(bar.X + bar.Width + (12f * k), y), size, Color.White);
            return;
        }

        var shown = ValueText(row);
        // Back has no value, so only its label is drawn.
        if (shown.Length > 0)
        {
            var w = text.Measure(shown, size).X;
            text.Draw(shown, new Vector2(rect.X + rect.Width - w - (16f * k), y), size, new Color(255, 214, 120, 255));
        }
    }

    /// <summary>
    /// Spans 50% to 86% of the row, leaving the rest for the value text. Drawing and clicking both
    /// use it, so they agree on where the bar is.
    /// </summary>
    private static Rectangle SliderBar(Rectangle rect, float k)
    {
        var x = rect.X + (rect.Width * 0.5f);
        var width = rect.Width * 0.36f;
        return new Rectangle(x, rect.Y + (rect.Height * 0.35f), width, rect.Height * 0.3f);
    }

    /// <summary>
    /// Fraction is how much of the bar is filled, 0 to 1. Volumes already are that; the UI scale is
    /// measured from its minimum across its range.
    /// </summary>
    private (float Fraction, string Text) SliderValue(int row)
    {
        var s = Settings;
        return row switch
        {
            SettingsRow.Master => (s.MasterVolume, Percent(s.MasterVolume)),
            SettingsRow.Music => (s.MusicVolume, Percent(s.MusicVolume)),
            SettingsRow.Effects => (s.EffectsVolume, Percent(s.EffectsVolume)),
            _ => ((s.UiScale - GameSettings.MinUiScale) / (GameSettings.MaxUiScale - GameSettings.MinUiScale), s.UiScale.ToString("0.00", CultureInfo.InvariantCulture) + "x"),
        };
    }

    private string ValueText(int row)
    {
        var s = Settings;
        return row switch
        {
            SettingsRow.MuteOnFocusLoss => OnOff(s.MuteOnFocusLoss),
            SettingsRow.Fullscreen => OnOff(s.Fullscreen),
            SettingsRow.VSync => OnOff(s.VSync),
            SettingsRow.FrameCap => s.VSync ? $"{s.FrameCap} fps (vsync on)" : $"{s.FrameCap} fps",
            SettingsRow.ScreenShake => OnOff(s.ScreenShake),
            SettingsRow.DamageNumbers => OnOff(s.DamageNumbers),
            SettingsRow.Joystick => s.Joystick == JoystickMode.Fixed ? "< Fixed >" : "< Floating >",
            SettingsRow.Difficulty => $"< {s.Difficulty} >",
            >= SettingsRow.KeyUp and <= SettingsRow.KeyRight =>
                _waitingFor == KeyBindings.Directions[row - SettingsRow.KeyUp] ? "press a key..." : KeyBindings.Get(s.Keys, KeyBindings.Directions[row - SettingsRow.KeyUp]).ToString(),
            _ => string.Empty,
        };
    }

    private static string OnOff(bool value) => value ? "On" : "Off";

    /// <summary>
    /// Rounds to whole percent, so a float slightly off 0.35 still reads 35%.
    /// </summary>
    private static string Percent(float value) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f):0}%");
}

/// <summary>The settings screen's rows, in order.</summary>
public static class SettingsRow
{
    public const int Master = 0;
    public const int Music = 1;
    public const int Effects = 2;
    public const int MuteOnFocusLoss = 3;
    public const int Fullscreen = 4;
    public const int VSync = 5;
    public const int FrameCap = 6;
    public const int UiScale = 7;
    public const int ScreenShake = 8;
    public const int Joystick = 9;
    /// <summary>
    /// The key rows are the four numbers 10 to 13; 11 and 12 are reached as KeyUp + 1 and KeyUp +
    /// 2, so the block must stay unbroken.
    /// </summary>
    public const int KeyUp = 10;
    public const int KeyRight = 13;
    public const int Difficulty = 14;
    public const int DamageNumbers = 15;
    public const int Back = 16;
    /// <summary>
    /// One more than the last row. Layout and wrapping rely on it, so it has to grow with each row
    /// added.
    /// </summary>
    public const int Count = 17;

    /// <summary>
    /// SetSlider and SliderValue treat any slider other than the three volumes as the UI scale, so
    /// a new slider needs its own case in both.
    /// </summary>
    public static bool IsSlider(int row) => row is Master or Music or Effects or UiScale;

    public static string Label(int row) => row switch
    {
        Master => "Master volume",
        Music => "Music volume",
        Effects => "Effects volume",
        MuteOnFocusLoss => "Mute when the window loses focus",
        Fullscreen => "Fullscreen (F11)",
        VSync => "Vertical sync",
        FrameCap => "Frame cap",
        UiScale => "UI scale",
        ScreenShake => "Screen shake",
        Joystick => "Joystick",
        KeyUp => "Move up",
        KeyUp + 1 => "Move down",
        KeyUp + 2 => "Move left",
        KeyRight => "Move right",
        Difficulty => "Difficulty",
        DamageNumbers => "Damage numbers",
        _ => "Back",
    };
}
