/*
 * Calls the application's entry point as a command line would and judges it by exit code, the two
 * output streams and the files it leaves. The tests go from usage errors, help and version through
 * crash reports and content validation to headless runs, JSON reports, autoplay and saves. Many of
 * them run the game more than once on one temporary folder, because what the first run saved is
 * what the next one must read. Saved progress is looked at through the application's own saves
 * command, not by opening the slots.
 */
using System.Text.Json;
using Standfire.Desktop.Content;

namespace Standfire.Desktop.Tests.Hosting;

/// <summary>The executable's exit codes and messages. One at a time: a run installs the process-wide log sink.</summary>
[Collection(DesktopAppCollection.Name)]
public class DesktopAppTests
{
    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, so the lists compare equal
    /// on every platform.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Runs in this process and returns when the game has ended, so files in the data folder can be
    /// read straight after it.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DesktopApp.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--frames|zero", "--frames")]
    [InlineData("--headless|--frames|3|--screenshot|a.png", "--screenshot")]
    public void A_bad_line_names_the_argument_shows_the_usage_on_stderr_and_exits_2(string line, string named)
    {
        // An attribute takes one string here, so the bar separates the arguments: "--frames|zero"
        // becomes "--frames" and "zero".
        var (code, output, error) = Run(line.Split('|'));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Empty(output);
        Assert.Contains(named, error);
        Assert.Contains("Usage:", error);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("--screenshot", output);
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit_of_the_build()
    {
        var (code, output, error) = Run("--version");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Empty(error);
        // The version may carry a suffix after its three numbers. The commit is 7 to 12 hex
        // digits, or the word unknown.
        Assert.Matches(@"^standfire \d+\.\d+\.\d+\S* \(commit ([0-9a-f]{7,12}|unknown)\)$", output.Trim());
    }

    [Fact]
    public void A_run_stopped_by_an_unhandled_error_leaves_a_crash_report_that_the_next_start_names_once()
    {
        using var temp = new TempFolder();
        int code;
        string error;
        // A static hook, so it reaches every run in the process. It is cleared in the finally
        // block, or the later runs here and in other tests would fail as well.
        DesktopApp.ExtraConfigure = _ => throw new InvalidOperationException("a fault nobody caught");
        try
        {
            (code, _, error) = Run("--headless", "--max-frames", "5", "--data-dir", temp.Path);
        }
        finally
        {
            DesktopApp.ExtraConfigure = null;
        }

        Assert.Equal(ExitCodes.Failed, code);
        var report = Assert.Single(Directory.GetFiles(temp.Path, "crash-*.txt"));
        Assert.Contains($"crash report: {report}", error);
        var text = File.ReadAllText(report);
        Assert.Contains("a fault nobody caught", text);
        // This line comes from the log, which shows that the report took in what was logged before
        // the fault.
        Assert.Contains("Standfire starting (Headless)", text);

        (code, _, error) = Run("--headless", "--max-frames", "5", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Ok, code);
        // This start names the report on stderr and in the log and uses up the note, so the third
        // start below has nothing to say.
        Assert.Contains($"crash report is {report}", error);
        Assert.Contains($"crash report is {report}", File.ReadAllText(temp.Combine(DesktopLogSink.FileName)));

        (_, _, error) = Run("--headless", "--max-frames", "5", "--data-dir", temp.Path);
        Assert.DoesNotContain("crash report", error);
    }

    [Fact]
    public void Validate_passes_the_shipped_content()
    {
        var (code, output, error) = Run("validate");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("content is sound", output);
        Assert.Empty(error);
    }

    [Fact]
    public void Validate_reads_the_content_folder_given_and_names_the_level_and_kind_without_stats()
    {
        using var temp = new TempFolder();
        var content = temp.Combine("levels");
        CopyFolder(GameContent.DefaultRoot, content);
        // One missing file in an otherwise whole copy, so the count must be exactly 1 and the
        // message must name this level and kind. The shipped content itself is not touched.
        File.Delete(Path.Combine(content, "Resources", "Stats", "Level2", "Shotgun", "Stats.json"));

        var (code, output, error) = Run("validate", "--content", content);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("level 'Level2' has no stats for enemy kind Shotgun", output);
        Assert.Contains("1 content problem(s) found.", output);
        Assert.Empty(error);
    }

    [Theory]
    [InlineData("no-such-folder", "is not a folder")]
    [InlineData(".", "holds no project.json")]
    public void A_content_folder_that_is_not_one_is_a_usage_error(string folder, string expected)
    {
        using var temp = new TempFolder();
        // "no-such-folder" does not exist, while "." is the temporary folder itself, which exists
        // but is empty. That gives one case for each message.
        var (code, _, error) = Run("validate", "--content", Path.Combine(temp.Path, folder));

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Copies a folder with all its subfolders. The target is created before its files are copied,
    /// because File.Copy does not create folders; it also throws if the file is already there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    [Fact]
    public void Headless_runs_the_frames_reports_and_logs_into_the_data_folder()
    {
        using var temp = new TempFolder();
        var (code, output, _) = Run("--headless", "--max-frames", "30", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Ok, code);
        // The clock steps 1/60 s a frame whatever the real speed, so 30 frames are 0.50 s.
        Assert.Contains("headless: 30 frames, 0.50 s of game time", output);
        // The start-up scene has handed over to the saved level (the first, in an empty folder) within those frames.
        Assert.Contains("scene: 1 'Level1'", output);
        Assert.Contains("0 errors", output);
        Assert.Contains("Standfire starting (Headless)", File.ReadAllText(Path.Combine(temp.Path, DesktopLogSink.FileName)));
    }

    [Fact]
    public void Report_writes_the_run_figures_as_json_with_every_key()
    {
        using var temp = new TempFolder();
        // The folder "out" does not exist yet, so the run has to create it to write the report.
        var file = temp.Combine("out/report.json");
        var (code, output, _) = Run("--headless", "--frames", "40", "--report", file, "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("report:", output);

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal(40, root.GetProperty("frames").GetInt32());
        // 40 / 60 is 0.6667, compared at two decimals as 0.67. The wall time and speed-up depend
        // on the machine, so they are only checked to be above zero.
        Assert.Equal(40 / 60.0, root.GetProperty("simulatedSeconds").GetDouble(), 2);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.True(root.GetProperty("speedup").GetDouble() > 0);
        // Each pair is a group in the report and the keys it must hold. A missing key makes
        // GetProperty throw, and a null or text value fails the kind check.
        foreach (var (group, keys) in new[]
        {
            ("frameMs", new[] { "p50", "p99", "max" }),
            ("allocatedBytesPerFrame", new[] { "mean", "max" }),
            ("gcCollections", new[] { "gen0", "gen1", "gen2" }),
            ("levelLoadMs", new[] { "p50", "max" }),
        })
        {
            foreach (var key in keys)
            {
                Assert.Equal(System.Text.Json.JsonValueKind.Number, root.GetProperty(group).GetProperty(key).ValueKind);
            }
        }

        var frameMs = root.GetProperty("frameMs");
        // Percentiles of one set of frames can only rise from p50 to p99 to max, whatever the
        // machine's speed.
        Assert.True(frameMs.GetProperty("p50").GetDouble() <= frameMs.GetProperty("p99").GetDouble());
        Assert.True(frameMs.GetProperty("p99").GetDouble() <= frameMs.GetProperty("max").GetDouble());
        Assert.True(root.GetProperty("peakWorkingSetMB").GetDouble() > 0);
        // The start-up scene hands over to level 1, whose first frame ends the start-up time.
        Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
        var levels = root.GetProperty("levels").EnumerateArray().ToArray();
        Assert.Equal([0, 1], levels.Select(l => l.GetProperty("index").GetInt32()));
        // Every frame belongs to exactly one level entry, the start-up scene included, so the
        // entries add up to the 40 frames asked for.
        Assert.Equal(40, levels.Sum(l => l.GetProperty("frames").GetInt32()));
        foreach (var key in new[] { "deaths", "coins", "upgrades" })
        {
            Assert.Equal(0, levels[1].GetProperty(key).GetInt32());
        }
    }

    [Fact]
    public void A_scene_runs_by_itself_and_an_unknown_one_is_a_bad_value()
    {
        using var temp = new TempFolder();
        var (code, output, _) = Run("--headless", "--scene", "physicsdemo", "--frames", "5", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Ok, code);
        // The name was given in lower case and comes back as the scene spells it, so case does not
        // matter in the lookup.
        Assert.Contains("'PhysicsDemo'", output);

        (code, _, var error) = Run("--headless", "--scene", "nosuchscene", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("nosuchscene", error);
    }

    [Fact]
    public void A_level_beyond_the_build_list_is_a_bad_value()
    {
        using var temp = new TempFolder();
        var (code, _, error) = Run("--headless", "--level", "99", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--level", error);
    }

    [Fact]
    public void Levels_beyond_the_build_are_a_usage_error()
    {
        using var temp = new TempFolder();
        var (code, _, error) = Run("--headless", "--autoplay", "--levels", "1-99", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--levels: the build has levels 1 to", error);
    }

    [Fact]
    public void An_autoplay_run_cut_short_by_its_frame_bound_says_where_it_was_and_fails()
    {
        using var temp = new TempFolder();
        // 30 frames are half a second of game time, too short to finish a level, so the bound is
        // sure to end the run.
        var (code, output, _) = Run("--headless", "--autoplay", "--max-frames", "30", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("autoplay stuck in level", output);
        Assert.Contains("frame bound of 30", output);
    }

    [Fact]
    public void The_bot_finishes_level_1_within_its_frame_bound_and_ends_with_the_finished_line()
    {
        using var temp = new TempFolder();
        var (code, output, error) = Run("--headless", "--autoplay", "--levels", "1-1", "--max-frames", "12000", "--data-dir", temp.Path);
        Assert.True(code == ExitCodes.Ok, output + error);
        // The whole of stdout is compared, so any extra line, such as a death and restart, fails
        // this test.
        Assert.Equal(["Level1started!", "Level1completed!", "Levels Completed!"], Lines(output));

        // The exit recorded level 2 as the one to play next, and the completion saved the stats and money.
        var saves = JsonDocument.Parse(Run("saves", "--json", "--data-dir", temp.Path).Output).RootElement;
        Assert.Equal(2, saves.GetProperty("LevelProgression").GetProperty("Level").GetInt32());
        Assert.Equal(JsonValueKind.Object, saves.GetProperty("PlayerProgress").ValueKind);
        Assert.Equal(JsonValueKind.Object, saves.GetProperty("Currency").ValueKind);
    }

    [Fact]
    public void From_an_empty_data_folder_the_bot_finishes_every_level_in_order_and_the_next_game_starts_at_level_1()
    {
        using var temp = new TempFolder();
        var (code, output, error) = Run("--headless", "--autoplay", "--data-dir", temp.Path);
        Assert.True(code == ExitCodes.Ok, output + error);

        // The build list also holds the start-up scene at index 0, so the levels are one fewer
        // than its entries.
        var levels = GameContent.Load(GameContent.DefaultRoot).BuildList.Count - 1;
        // Only the first level has a started line; each later one shows up first by its completed
        // line.
        var expected = new List<string> { "Level1started!" };
        for (var level = 1; level <= levels; level++)
        {
            expected.Add($"Level{level}completed!");
        }

        expected.Add("Levels Completed!");

        // A death along the way is play, not a fault: it shows as "failed" then "restarted" for the same level.
        var lines = Lines(output).ToList();
        // Goes backwards so that removing a pair does not shift the lines still to be checked.
        // With started, failed, restarted, completed, the match at i = 2 removes entries 1 and 2
        // and leaves started, completed. The extra i-- steps over the removed failed line. A
        // restart without its own level's failure before it stays in the list and fails the
        // comparison.
        for (var i = lines.Count - 1; i > 0; i--)
        {
            if (lines[i].EndsWith("restarted!", StringComparison.Ordinal)
                && lines[i - 1] == lines[i].Replace("restarted!", "failed!", StringComparison.Ordinal))
            {
                lines.RemoveRange(i - 1, 2);
                i--;
            }
        }

        Assert.Equal(expected, lines);
        var saves = JsonDocument.Parse(Run("saves", "--json", "--data-dir", temp.Path).Output).RootElement;
        // After the last level the saved progress goes back to 1 instead of pointing past the end.
        Assert.Equal(1, saves.GetProperty("LevelProgression").GetProperty("Level").GetInt32());
    }

    [Fact]
    public void A_headless_bot_run_replays_frame_for_frame()
    {
        // The fixed clock and the runtime's seeded chance make a run repeatable; a stray clock or the
        // process-wide generator (coins thrown at random distances) would make bot failures impossible to replay.
        string Frames(TempFolder temp)
        {
            var report = temp.Combine("report.json");
            var (code, output, error) = Run("--headless", "--autoplay", "--levels", "1-2", "--max-frames", "30000", "--data-dir", temp.Path, "--report", report);
            Assert.True(code == ExitCodes.Ok, output + error);
            // Only the per-level figures are compared; the report also holds wall time and memory,
            // which differ from run to run.
            var levels = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("levels");
            return levels.ToString();
        }

        using var first = new TempFolder();
        using var second = new TempFolder();
        Assert.Equal(Frames(first), Frames(second));
    }

    [Fact]
    public async Task Two_headless_stress_runs_from_the_same_settings_end_in_the_same_state()
    {
        // Each in a process of its own: what went wrong here (the order of a step's new touches) was the same
        // twice in one process and differed between two. 120 frames: past about 200 the physics library's own
        // contact store, spread by a hash that differs per process, can still part the runs (known, not ours).
        async Task<string> State(TempFolder temp)
        {
            var (code, output, error) = await Standfire.Desktop.Tests.Window.ChildGame.RunAsync(
                temp.Path, new Dictionary<string, string?>(), "--headless", "--scene", "stress", "--crowd", "0.25", "--max-frames", "120", "--data-dir", "data");
            Assert.True(code == ExitCodes.Ok, output + error);
            var line = Lines(output).Single(l => l.StartsWith("scene: ", StringComparison.Ordinal));
            // The 8 is the length of ", state ", so what is returned is the rest of the scene line
            // after it.
            return line[(line.IndexOf(", state ", StringComparison.Ordinal) + 8)..];
        }

        using var first = new TempFolder();
        using var second = new TempFolder();
        // The second run starts only when the first has ended, as the arguments are awaited in
        // order.
        Assert.Equal(await State(first), await State(second));
    }

    [Fact]
    public void Levels_a_to_b_start_the_game_at_a_and_stop_after_b()
    {
        using var temp = new TempFolder();
        var (code, output, error) = Run("--headless", "--autoplay", "--levels", "2-2", "--fresh", "--data-dir", temp.Path);
        Assert.True(code == ExitCodes.Ok, output + error);
        Assert.Equal(["Level2started!", "Level2completed!", "Levels Completed!"], Lines(output));
        var saves = JsonDocument.Parse(Run("saves", "--json", "--data-dir", temp.Path).Output).RootElement;
        // The saved level is the next one to play, so finishing level 2 leaves 3 even though the
        // run stopped there.
        Assert.Equal(3, saves.GetProperty("LevelProgression").GetProperty("Level").GetInt32());
    }

    [Fact]
    public void A_late_level_from_an_empty_folder_starts_with_what_the_bot_had_there_and_a_folder_with_saves_keeps_its_own()
    {
        using var fresh = new TempFolder();
        // The baseline: --fresh starts level 2 with no progress from level 1, so this folder holds
        // only the upgrades bought in level 2.
        Assert.Equal(ExitCodes.Ok, Run("--headless", "--autoplay", "--levels", "2-2", "--fresh", "--data-dir", fresh.Path).Code);

        using var temp = new TempFolder();
        var (code, output, error) = Run("--headless", "--autoplay", "--levels", "2-2", "--data-dir", temp.Path);
        Assert.True(code == ExitCodes.Ok, output + error);
        var lines = Lines(output);
        Assert.StartsWith("lead-in: the bot played levels 1-1 first", lines[0]);
        Assert.Equal(["Level2started!", "Level2completed!", "Levels Completed!"], lines[1..]);

        // What level 1 sold is on top of what level 2 sold.
        Assert.True(Upgrades(temp.Path) > Upgrades(fresh.Path), $"{Upgrades(temp.Path)} upgrades after the lead-in, {Upgrades(fresh.Path)} without");

        // Now the folder holds progress of its own, which is what the level starts with.
        (code, output, _) = Run("--headless", "--autoplay", "--levels", "2-2", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.DoesNotContain("lead-in", output);
    }

    /// <summary>
    /// Adds the damage and health upgrades read from the saves command. It needs a folder with
    /// saved progress, because a missing slot is reported as text, which has no such properties.
    /// </summary>
    private static int Upgrades(string folder)
    {
        var progress = JsonDocument.Parse(Run("saves", "--json", "--data-dir", folder).Output).RootElement.GetProperty("PlayerProgress");
        return progress.GetProperty("DamageUpgrades").GetInt32() + progress.GetProperty("HealthUpgrades").GetInt32();
    }

    [Fact]
    public void Saves_reads_a_folder_of_slots_and_fails_on_an_unreadable_one_without_touching_it()
    {
        using var temp = new TempFolder();
        var (code, output, _) = Run("saves", "--json", "--data-dir", temp.Path);
        Assert.Equal(ExitCodes.Ok, code);
        // An empty folder is a normal state: each missing slot is named and the exit code stays 0.
        Assert.Contains("\"Currency\": \"missing\"", output);

        var slot = temp.Combine("playerProgress.bn1");
        File.WriteAllBytes(slot, [0, 1, 0, 0]);
        (code, output, _) = Run("saves", "--json", "--data-dir", temp.Path);
        Assert.Equal(1, code);
        Assert.Contains("unreadable", output);
        // The same four bytes must remain, so the player's file is neither repaired nor replaced
        // by reading it.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, File.ReadAllBytes(slot));
    }
}

/// <summary>
/// Classes that name this collection run one after another, and never beside other collections.
/// Runs share the process-wide log sink and the static configure hook, so two at once would disturb
/// each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopAppCollection
{
    /// <summary>
    /// Used by the definition and by the classes that join it; a class with a different string
    /// would fall into another collection.
    /// </summary>
    public const string Name = "Desktop app";
}
