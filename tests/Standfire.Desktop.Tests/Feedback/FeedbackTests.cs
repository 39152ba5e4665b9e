/*
 * Drives the first-run hint with player positions, and the closing screen with a tally. The hint's
 * state lives both in the object and in a marker file, so the tests look at each and build a
 * second hint on the same marker to see what is remembered.
 */
using Standfire.Desktop.Feedback;
using Standfire.Game.Core;

namespace Standfire.Desktop.Tests.Feedback;

public class FirstHintTests
{
    [Fact]
    public void The_hint_shows_until_the_player_moves_is_remembered_and_comes_back_on_request()
    {
        using var data = new TempFolder();
        var marker = data.Combine("first-hint.done");
        var hint = new FirstHint(marker);
        Assert.True(hint.Visible);

        // Standing still, or no player yet, keeps it; a small sway is no move.
        hint.Track(null);
        hint.Track(new Vector3(5f, 0f, 5f));
        // The first position only sets the point to measure from: this is 0.2 away from it and
        // keeps the hint, while x = 6 below is 1 away and hides it.
        hint.Track(new Vector3(5.2f, 0f, 5f));
        Assert.True(hint.Visible);
        Assert.False(File.Exists(marker));

        hint.Track(new Vector3(6f, 0f, 5f));
        Assert.False(hint.Visible);
        Assert.True(File.Exists(marker));
        Assert.False(new FirstHint(marker).Visible);

        // How to play: shown again, measured from where the player stands now.
        hint.Show();
        hint.Track(new Vector3(6f, 0f, 5f));
        Assert.True(hint.Visible);
        hint.Track(new Vector3(6f, 0f, 7f));
        Assert.False(hint.Visible);
    }

    [Fact]
    public void A_folder_that_takes_no_files_still_hides_the_hint_for_the_run()
    {
        using var data = new TempFolder();
        var hint = new FirstHint(data.Combine("missing", "first-hint.done"));
        hint.Track(Vector3.Zero);
        hint.Track(new Vector3(3f, 0f, 0f));
        Assert.False(hint.Visible);
    }

    [Fact]
    public void The_closing_screen_lists_the_runs_totals()
    {
        // 754.5 seconds is 12 × 60 + 34.5, and the expected text is 12:34, not 12:35.
        var lines = ClosingScreen.Lines(new Tally(754.5, 87, 410, 12, 3));
        Assert.Equal(
            ["Time played   12:34", "Enemies defeated   87", "Coins gained   410", "Upgrades bought   12", "Deaths   3"],
            lines);
    }
}
