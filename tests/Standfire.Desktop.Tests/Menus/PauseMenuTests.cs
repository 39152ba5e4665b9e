using Raylib_cs;
using Standfire.Desktop.Menus;
using Standfire.Desktop.Settings;
using Standfire.Game.Combat;

namespace Standfire.Desktop.Tests.Menus;

public class PauseMenuTests
{
    private static readonly MenuInput Nothing = new(new Vector2(-1f, -1f), false, false, false, false, false, false, false, KeyboardKey.Null);

    [Fact]
    public void Escape_in_the_pause_menu_quits_and_in_the_settings_screen_goes_back()
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Settings);

        Assert.Equal(MenuAction.None, menu.Update(Nothing with { Back = true }));
        Assert.Equal(MenuScreen.Pause, menu.Screen);
        Assert.Equal(MenuAction.Quit, menu.Update(Nothing with { Back = true }));
    }

    [Theory]
    [InlineData(0, MenuAction.Resume)]
    [InlineData(1, MenuAction.Restart)]
    [InlineData(3, MenuAction.Quit)]
    public void Keys_walk_the_pause_menu_and_confirm_picks_the_row(int downs, MenuAction expected)
    {
        var menu = new PauseMenu(GameSettings.Default);
        menu.Open(MenuScreen.Pause);
        for (var i = 0; i < downs; i++)
        {
            menu.Update(Nothing with { Down = true });
        }

        Assert.Equal(expected, menu.Update(Nothing with { Confirm = true }));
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

        menu.Update(Nothing with { Down = true });
        menu.Update(Nothing with { Left = true });
        Assert.Equal(0.5f, menu.TakeChangedSettings()!.MusicVolume, 4);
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
        for (var i = 0; i < SettingsRow.KeyUp; i++)
        {
            menu.Update(Nothing with { Down = true });
        }

        menu.Update(Nothing with { Confirm = true });
        Assert.Equal(MoveDirection.Up, menu.WaitingForKey);

        // While waiting, W does not also move the selection; F11 is kept for the window and ignored.
        menu.Update(Nothing with { KeyPressed = KeyboardKey.F11 });
        Assert.Equal(MoveDirection.Up, menu.WaitingForKey);
        menu.Update(Nothing with { KeyPressed = KeyboardKey.I, Down = true });
        Assert.Null(menu.WaitingForKey);
        Assert.Equal(KeyboardKey.I, menu.TakeChangedSettings()!.Keys.Up);
        Assert.Equal(SettingsRow.KeyUp, menu.Selected);

        menu.Update(Nothing with { Confirm = true });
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
            menu.Settings = changed;
        }

        Assert.Equal([Difficulty.Hard, Difficulty.Easy, Difficulty.Normal], seen);

        // Left steps back.
        menu.Update(Nothing with { Left = true });
        Assert.Equal(Difficulty.Easy, menu.TakeChangedSettings()!.Difficulty);
    }
}
