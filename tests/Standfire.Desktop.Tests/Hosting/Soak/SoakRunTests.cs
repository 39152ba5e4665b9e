/*
 * Runs the desktop program in-process with its real command line and checks soak mode from end to
 * end. The first test plays two headless autoplay passes, then reads both the captured console
 * text and the JSON report. The second gives a level range that cannot be combined with several
 * passes and expects the run to be refused. Both point the data folder at a temporary one, so a
 * run does not touch the user's own files.
 */
using System.Text.Json;

namespace Standfire.Desktop.Tests.Hosting.Soak;

/// <summary>Whole runs of the executable; one at a time, as a run installs the process-wide log sink.</summary>
[Collection(DesktopAppCollection.Name)]
public class SoakRunTests
{
    [Fact]
    public void Two_passes_in_one_process_play_the_game_twice_and_the_report_gives_each_pass()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("soak.json");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DesktopApp.Run(["--headless", "--autoplay", "--loops", "2", "--report", file, "--data-dir", temp.Path], output, error);
        // Passing the captured text as the message shows what the run printed when the exit code
        // is not Ok.
        Assert.True(code == ExitCodes.Ok, output.ToString() + error);

        // Trimming also removes the carriage return that Windows line ends leave after a split on
        // the newline.
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        // Exact matches counted over the whole output: one per pass shows that the second pass
        // really played from the first level to the end.
        Assert.Equal(2, lines.Count(l => l == "Levels Completed!"));
        Assert.Equal(2, lines.Count(l => l == "Level1completed!"));
        Assert.Contains(lines, l => l.StartsWith("soak: 2 of 2 passes, 0 exceptions, 0 logged errors, too few passes to judge the pools, working set", StringComparison.Ordinal));

        var report = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal(2, report.GetProperty("loops").GetInt32());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, report.GetProperty("logErrors").GetInt32());
        Assert.Equal(2, report.GetProperty("workingSetMBAfterLoop").GetArrayLength());
        Assert.All(report.GetProperty("workingSetMBAfterLoop").EnumerateArray(), e => Assert.True(e.GetDouble() > 0));

        // each pass ends with only its last level alive: nothing holds an unloaded one
        Assert.All(report.GetProperty("scenesAliveAfterLoop").EnumerateArray(), e => Assert.Equal(1, e.GetInt32()));

        // ToDictionary throws on a repeated key, so this also requires pool names to be unique in
        // the report.
        var pools = report.GetProperty("pools").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!);
        Assert.Contains("Coin", pools.Keys);
        // A pool needs one entry per pass, here two, or its sizes could not be lined up with the
        // passes.
        Assert.All(pools.Values, p => Assert.Equal(2, p.GetProperty("largestSizePerLoop").GetArrayLength()));
        Assert.True(pools["Coin"].GetProperty("largestSize").GetInt32() > 0);
    }

    [Fact]
    public void Passes_over_a_range_that_stops_before_the_last_level_are_a_usage_error()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        // Levels 1-2 end before the last level, so a pass would not complete the game. The error
        // text has to name the option at fault.
        var code = DesktopApp.Run(["--headless", "--autoplay", "--loops", "2", "--levels", "1-2", "--data-dir", temp.Path], output, error);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--loops", error.ToString());
    }
}
