/*
 * Copies the shipped content to a temporary folder, misspells a component type in Level1.json and
 * plays that copy in a real window inside the test process. The window host must turn the failed
 * scene load into the failed exit code and an error text that names the file, line, object and
 * JSON path.
 */
using Standfire.Desktop.Content;
using Standfire.Engine.Hosting;
using Standfire.Game.Core;

namespace Standfire.Desktop.Tests.Window;

/// <summary>The shipped game with a level file broken after start-up: the window shows why and the run fails.</summary>
[Collection(WindowCollection.Name)]
public class LevelLoadFailureWindowTests
{
    [SkippableFact]
    public void A_broken_first_level_is_shown_with_its_file_and_the_run_exits_1()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        using var temp = new TempFolder();
        var content = temp.Combine("content");
        CopyFolder(GameContent.DefaultRoot, content);
        var level = Path.Combine(content, "Scenes", "Level1.json");
        // The search text must match the file's spacing exactly; with no match the level stays
        // valid and the checks below fail.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"type\": \"MeshRenderer\"", "\"type\": \"MeshRendrer\"", StringComparison.Ordinal));

        // Loading the project must succeed here, since the bad type is expected to surface later,
        // when the scene itself is loaded.
        var project = GameContent.Load(content);
        var data = temp.Combine("data");
        var game = new GameHostOptions
        {
            Scenes = project.BuildList,
            DataDirectory = data,
            StartupAssemblies = GameContent.ComponentAssemblies,
            RethrowComponentExceptions = false,
            Clock = new FixedClock(),
            Configure = runtime =>
            {
                project.ApplyTo(runtime);
                DesktopServices.Register(runtime);
                runtime.Services.Add(SaveAvailability.Writable(data));
            },
        };
        var error = new StringWriter();
        var window = new WindowRunOptions { Width = 640, Height = 360, Frames = 40, ScreenshotPath = temp.Combine("failed.png"), Audio = false };

        var code = new WindowHost(window, game, error).Run();

        Assert.True(code == ExitCodes.Failed, $"exit code {code}: {error}");
        // Line number and object name are left open, so moving things about in the level does not
        // break the match.
        Assert.Matches(@"Scene 1 'Level1' could not be loaded: Scenes/Level1\.json:\d+: [^:]+: \$\.objects", error.ToString());
        Assert.Contains("unknown component type 'MeshRendrer'", error.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, and File.Copy does not create them itself.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
