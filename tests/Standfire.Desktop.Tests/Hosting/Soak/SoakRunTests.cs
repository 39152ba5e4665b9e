/*
 * Runs the desktop application inside the test process with several passes over the game, and
 * reads the outcome from its exit code, its text output and its JSON report. One test checks the
 * report pass by pass, one plays a changed copy of the content that ends on a smaller level, and
 * one checks that an unsuitable level range is refused. Each run gets its own temporary data
 * folder, so saves do not carry over between tests.
 */
using Standfire.Desktop.Content;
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
        Assert.True(code == ExitCodes.Ok, output.ToString() + error);

        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        // Each pass prints this line once, so two of them prove that the whole game was played
        // twice.
        Assert.Equal(2, lines.Count(l => l == "Levels Completed!"));
        Assert.Equal(2, lines.Count(l => l == "Level1completed!"));
        // Only the start of the summary is compared, because the working-set figures after it
        // differ from run to run.
        Assert.Contains(lines, l => l.StartsWith("soak: 2 of 2 passes, 0 exceptions, 0 logged errors, too few passes to judge the pools, working set", StringComparison.Ordinal));

        var report = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal(2, report.GetProperty("loops").GetInt32());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, report.GetProperty("logErrors").GetInt32());
        // The report holds one reading per pass, so the array length must match the number of
        // loops.
        Assert.Equal(2, report.GetProperty("workingSetMBAfterLoop").GetArrayLength());
        Assert.All(report.GetProperty("workingSetMBAfterLoop").EnumerateArray(), e => Assert.True(e.GetDouble() > 0));

        // each pass ends with only its last level alive: nothing holds an unloaded one
        Assert.All(report.GetProperty("scenesAliveAfterLoop").EnumerateArray(), e => Assert.Equal(1, e.GetInt32()));

        // ToDictionary throws on a repeated key, so this also checks that each pool is reported
        // under a name of its own.
        var pools = report.GetProperty("pools").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!);
        Assert.Contains("Coin", pools.Keys);
        Assert.All(pools.Values, p => Assert.Equal(2, p.GetProperty("largestSizePerLoop").GetArrayLength()));
        Assert.True(pools["Coin"].GetProperty("largestSize").GetInt32() > 0);
    }

    [Fact]
    public void A_last_level_with_fewer_solids_than_the_one_before_leaves_only_itself_alive_after_each_pass()
    {
        // The small test level (two rooms, no crates) after the shipped first level.
        using var temp = new TempFolder();
        var content = temp.Combine("content");
        // The test adds a scene and edits the project file, so it works on a copy and leaves the
        // default content alone.
        Copy(GameContent.DefaultRoot, content);
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the folder of the test binaries to the first one that holds the solution
        // file. Parent is null at the root of the drive, which ends the search with an exception
        // instead of an endless loop.
        while (!File.Exists(Path.Combine(repo.FullName, "Standfire.slnx")))
        {
            repo = repo.Parent ?? throw new InvalidOperationException("no Standfire.slnx above " + AppContext.BaseDirectory);
        }

        File.Copy(Path.Combine(repo.FullName, "tests", "Standfire.Game.Tests", "Content", "Fixtures", "Tiny.json"), Path.Combine(content, "Scenes", "Tiny.json"), overwrite: true);
        // The added level gets a stats folder under its own name, filled with the values of
        // Level1.
        Copy(Path.Combine(content, "Resources", "Stats", "Level1"), Path.Combine(content, "Resources", "Stats", "Tiny"));
        var project = Path.Combine(content, "project.json");
        var text = File.ReadAllText(project);
        var start = text.IndexOf("\"scenes\"", StringComparison.Ordinal);
        // Replaces the text from the "scenes" key up to the first closing bracket after it and
        // keeps everything else. The project file must therefore have that key, and no bracket may
        // close inside the list. Tiny is put last because the level alive at the end of a pass is
        // the one under test.
        File.WriteAllText(project, text[..start] + "\"scenes\": [\"Scenes/Boot\", \"Scenes/Level1\", \"Scenes/Tiny\"]" + text[(text.IndexOf(']', start) + 1)..]);
        var file = temp.Combine("soak.json");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = DesktopApp.Run(["--content", content, "--headless", "--autoplay", "--loops", "2", "--report", file, "--data-dir", temp.Combine("data")], output, error);

        Assert.True(code == ExitCodes.Ok, output.ToString() + error);
        var report = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        // A count of 2 would mean that something still holds the larger level after the smaller
        // one has replaced it.
        Assert.All(report.GetProperty("scenesAliveAfterLoop").EnumerateArray(), e => Assert.Equal(1, e.GetInt32()));
    }

    /// <summary>
    /// Copies a folder tree, empty folders included, and overwrites files that exist. The target
    /// must not lie inside the source: it is created before the subfolders are listed, so the
    /// recursion would keep finding its own output.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        }

        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    [Fact]
    public void Passes_over_a_range_that_stops_before_the_last_level_are_a_usage_error()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        // The range 1-2 ends before the last level, so a pass could not complete the game. The run
        // must be refused as a usage error that names the option.
        var code = DesktopApp.Run(["--headless", "--autoplay", "--loops", "2", "--levels", "1-2", "--data-dir", temp.Path], output, error);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--loops", error.ToString());
    }
}
