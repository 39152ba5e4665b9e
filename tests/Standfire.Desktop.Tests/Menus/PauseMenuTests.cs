/*
 * Drives the pause menu and its settings screen without a window, by passing one input record per
 * update. Each update returns the action the host should carry out, or None while the menu deals
 * with the input itself. Changed settings travel separately: the host collects them with a call
 * that returns null when nothing has changed. The tests cover confirmation of Restart and Quit,
 * keyboard against pointer, key rebinding and stepping of values. Opening a screen comes first,
 * and pointer tests also need the rows arranged.
 */
using Raylib_cs;
using Standfire.Desktop.Menus;
using Standfire.Desktop.Settings;
using Standfire.Desktop.UI;
using Standfire.Game.Combat;

namespace Standfire.Desktop.Tests.Menus;

public class PauseMenuTests
{
    /// <summary>
    /// One idle frame: no key or button, and a pointer outside the window so that it touches no
    /// row. Each with expression adds only the input under test.
    /// </summary>
    private static readonly MenuInput Nothing = new(new Vector2(-1f, -1f), false, false, false, false, false, false, false, KeyboardKey.Null);

    [Fact]
    public void Escape_resumes_from_the_pause_menu_goes_back_from_settings_and_never_quits()
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Settings);

        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Back = true }));
        Assert.Equal(MenuScreen.Pause, menu.Screen);
        Assert.Equal(MenuAction.Resume, menu.Update(Nothing with { Back = true }));

        // On an armed Quit, Escape takes the question back rather than answering it.
        menu.Open(MenuScreen.Pause);
        Walk(menu, PauseMenu.QuitRow);
        // The first confirm on Quit only arms the row, so no action is returned yet.
        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Confirm = true }));
        Assert.Equal(PauseMenu.QuitRow, menu.Armed);
        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Back = true }));
        Assert.Equal(-1, menu.Armed);
        // Confirm arms the row again instead of quitting, which shows that Escape really cleared
        // the question; -1 means that no row is armed.
        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Confirm = true }));
    }

    [Theory]
    [InlineData(PauseMenu.ResumeRow, 1, MenuAction.Resume)]
    [InlineData(PauseMenu.HintRow, 1, MenuAction.ShowHint)]
    [InlineData(PauseMenu.RestartRow, 2, MenuAction.Restart)]
    [InlineData(PauseMenu.QuitRow, 2, MenuAction.Quit)]
    public void Keys_walk_the_pause_menu_and_restart_and_quit_ask_once_more(int row, int presses, MenuAction expected)
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Pause);
        Walk(menu, row);
        // Runs one time fewer than the number of presses. Quit needs 2, so one confirm arms it
        // here and the one after the loop acts; Resume needs 1, so the loop is skipped.
        for (var i = 1; i < presses; i++)
        {
            Assert.Equal(MenuAction.None, menu.Update(Nothing with { Confirm = true }));
            Assert.Equal(row, menu.Armed);
        }

        Assert.Equal(expected, menu.Update(Nothing with { Confirm = true }));
    }

    [Fact]
    public void Moving_off_an_armed_row_takes_the_question_back()
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Pause);
        Walk(menu, PauseMenu.RestartRow);
        menu.Update(Nothing with { Confirm = true });
        // Down and Up end on Restart again, so the selection is the same as before and only the
        // armed state can differ. The next confirm must ask anew.
        menu.Update(Nothing with { Down = true });
        menu.Update(Nothing with { Up = true });

        Assert.Equal(-1, menu.Armed);
        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Confirm = true }));
    }

    [Fact]
    public void A_resting_pointer_leaves_the_keyboard_selection_alone_and_a_moving_one_takes_it()
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Pause);
        // Gives the rows their places for this view, which Centre reads below.
        menu.Arrange(new UiView(1280, 720, 1f));
        var overRestart = Centre(menu, PauseMenu.RestartRow);
        var overQuit = Centre(menu, PauseMenu.QuitRow);

        // The cursor rests over Restart while the keys walk to Settings: Enter opens Settings, not Restart.
        menu.Update(Nothing with { Mouse = overRestart });
        // The pointer stays at the same spot in each of these updates, so only the keys may move
        // the selection. Two Downs reach Settings counting from the first row, so the pointer's
        // first position did not take the selection either.
        menu.Update(Nothing with { Mouse = overRestart, Down = true });
        menu.Update(Nothing with { Mouse = overRestart, Down = true });
        Assert.Equal(PauseMenu.SettingsRowIndex, menu.Selected);
        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Mouse = overRestart, Confirm = true }));
        Assert.Equal(MenuScreen.Settings, menu.Screen);

        // Back on the pause menu, moving the pointer onto Quit selects it; a click acts on the row under it.
        menu.Open(MenuScreen.Pause);
        menu.Update(Nothing with { Mouse = overRestart });
        menu.Update(Nothing with { Mouse = overQuit });
        Assert.Equal(PauseMenu.QuitRow, menu.Selected);
        // Clicks follow the same rule as keys: the first one arms Quit and the second one returns
        // the action.
        menu.Update(Nothing with { Mouse = overQuit, Click = true });
        Assert.Equal(MenuAction.Quit, menu.Update(Nothing with { Mouse = overQuit, Click = true }));
    }

    /// <summary>
    /// Needs a menu that was just opened, with its first row selected, as one Down is sent per row.
    /// The closing assert stops a test that would otherwise go on from the wrong row.
    /// </summary>
    private static void Walk(PauseMenu menu, int row)
    {
        for (var i = 0; i < row; i++)
        {
            menu.Update(Nothing with { Down = true });
        }

        Assert.Equal(row, menu.Selected);
    }

    private static Vector2 Centre(PauseMenu menu, int row)
    {
        // Gives the middle of the row: a rectangle at X 100 with width 40 gives 120.
        var r = menu.RowRect(row);
        return new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
    }

    [Fact]
    public void Settings_change_one_step_at_a_time_and_are_handed_to_the_host()
    {
        var menu = new PauseMenu(GameSettings.Default with { MusicVolume = 0.6f });
        menu.Open(MenuScreen.Pause);
        menu.Update(Nothing with { Down = true });
        menu.Update(Nothing with { Down = true });
        menu.Update(Nothing with { Confirm = true });
        Assert.Equal(MenuScreen.Settings, menu.Screen);

        // One Down from the first settings row reaches the music volume.
        menu.Update(Nothing with { Down = true });
        menu.Update(Nothing with { Left = true });
        // One step left lowers 0.6 to 0.5, compared to four decimals because float steps are not
        // exact.
        Assert.Equal(0.5f, menu.TakeChangedSettings()!.MusicVolume, 4);
        // Taking the change also clears it, so the host applies each change once.
        Assert.Null(menu.TakeChangedSettings());

        // Up from the first row wraps to Back, whose confirm returns to the pause menu.
        menu.Update(Nothing with { Up = true });
        menu.Update(Nothing with { Up = true });
        menu.Update(Nothing with { Confirm = true });
        Assert.Equal(MenuScreen.Pause, menu.Screen);
    }

    [Fact]
    public void A_movement_key_is_rebound_by_the_next_key_pressed_and_escape_cancels()
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Settings);
        // The row constant is also the number of Downs from the first row.
        for (var i = 0; i < SettingsRow.KeyUp; i++)
        {
            menu.Update(Nothing with { Down = true });
        }

        menu.Update(Nothing with { Confirm = true });
        Assert.Equal(MoveDirection.Up, menu.WaitingForKey);

        // While waiting, W does not also move the selection; F11 is kept for the window and ignored.
        menu.Update(Nothing with { KeyPressed = KeyboardKey.F11 });
        Assert.Equal(MoveDirection.Up, menu.WaitingForKey);
        // Both inputs arrive in one frame. The waiting menu uses the key and ignores Down, so the
        // selection is still on the same row below.
        menu.Update(Nothing with { KeyPressed = KeyboardKey.I, Down = true });
        Assert.Null(menu.WaitingForKey);
        Assert.Equal(KeyboardKey.I, menu.TakeChangedSettings()!.Keys.Up);
        Assert.Equal(SettingsRow.KeyUp, menu.Selected);

        menu.Update(Nothing with { Confirm = true });
        // Back ends only the wait for a key. The settings screen stays open and no change is left
        // to collect.
        menu.Update(Nothing with { Back = true });
        Assert.Null(menu.WaitingForKey);
        Assert.Equal(MenuScreen.Settings, menu.Screen);
        Assert.Null(menu.TakeChangedSettings());
    }

    [Fact]
    public void The_difficulty_row_steps_through_easy_normal_and_hard_forward_on_confirm_and_back_on_left()
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Settings);
        for (var i = 0; i < SettingsRow.Difficulty; i++)
        {
            menu.Update(Nothing with { Down = true });
        }

        var seen = new List<Difficulty>();
        for (var i = 0; i < 3; i++)
        {
            menu.Update(Nothing with { Confirm = true });
            var changed = menu.TakeChangedSettings()!;
            seen.Add(changed.Difficulty);
            // Plays the host's part by handing the accepted settings back, so the next step starts
            // from them.
            menu.Settings = changed;
        }

        // The default is Normal, so three confirms give Hard, wrap round to Easy and return to
        // Normal.
        Assert.Equal([Difficulty.Hard, Difficulty.Easy, Difficulty.Normal], seen);

        // Left steps back.
        menu.Update(Nothing with { Left = true });
        Assert.Equal(Difficulty.Easy, menu.TakeChangedSettings()!.Difficulty);
    }
}
