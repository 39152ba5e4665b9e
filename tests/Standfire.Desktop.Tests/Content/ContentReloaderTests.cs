/*
 * Runs a real level in a GameHost on a private copy of the game's content, edits files in that
 * copy and calls ContentReloader.Reload as a player would trigger it. StartLevelOne does the
 * copying, loads the project, waits for level 1 and hands back the host with its reloader; Write
 * then breaks, deletes or repairs one file. A refused reload must leave the same scene object
 * active, while an accepted one only replaces it after further frames.
 */
using Standfire.Desktop.Content;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Tests.Content;

/// <summary>F5 while a level plays: a broken file keeps the level and says why; a sound one reloads it as edited.</summary>
public class ContentReloaderTests
{
    /// <summary>
    /// Must match the colour text in the shipped Crate.json exactly; otherwise the replacement
    /// changes nothing and the search for a green crate fails.
    /// </summary>
    private const string CrateColour = "#8a6a40";

    /// <summary>
    /// The rows break loading at different depths: JSON cut off midway, a stats file that is
    /// missing (a null text deletes it), and valid JSON naming a layer that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Level1.json", "{ \"objects\": [ ", "Scenes/Level1.json")]
    [InlineData("Resources/Stats/Level1/Pistol/Stats.json", null, "has no stats for enemy kind Pistol")]
    [InlineData("Templates/Level/Crate.json", "{ \"name\": \"Crate\", \"layer\": \"Lava\" }", "unknown layer 'Lava'")]
    public void A_broken_file_leaves_the_level_playing_and_its_error_on_screen(string file, string? text, string expected)
    {
        using var temp = new TempFolder();
        using var host = StartLevelOne(temp, out var reloader);
        var before = host.ActiveScene;
        Write(temp, file, text);

        Assert.False(reloader.Reload());
        // Gives a load queued by mistake a few frames to take effect before the scene is compared.
        host.Step(3);

        Assert.Same(before, host.ActiveScene);
        Assert.Contains("was not reloaded", reloader.Errors[0], StringComparison.Ordinal);
        Assert.Contains(reloader.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.All(reloader.ErrorText.Split('\n'), line => Assert.True(line.Length <= 124, "a line runs off the screen: " + line));
    }

    [Fact]
    public void A_sound_edit_reloads_the_level_with_the_changed_scene_and_templates_and_clears_the_errors()
    {
        using var temp = new TempFolder();
        using var host = StartLevelOne(temp, out var reloader);
        var before = host.ActiveScene;
        var crate = File.ReadAllText(temp.Combine("content", "Templates", "Level", "Crate.json"));
        Write(temp, "Templates/Level/Crate.json", "{ \"name\": \"Crate\", \"layer\": \"Lava\" }");
        // This refusal comes first so that there are errors for the good reload to clear.
        Assert.False(reloader.Reload());

        Write(temp, "Templates/Level/Crate.json", crate.Replace(CrateColour, "#00ff00", StringComparison.Ordinal));
        Assert.True(reloader.Reload());
        // Reload returns before the new scene is in place, so the host is stepped, for at most 120
        // frames, until another scene is active and nothing is pending.
        Assert.True(host.StepUntil(() => host.ActiveScene != before && !host.Runtime.Scenes.HasPendingLoads, 120), "the level was not loaded again");

        Assert.Empty(reloader.Errors);
        Assert.Equal(1, host.ActiveScene!.BuildIndex);
        var renderers = new List<MeshRenderer>();
        host.ActiveScene.FindComponents(renderers, includeInactive: true);
        Assert.Contains(renderers, r => r.SceneObject.Name.StartsWith("Crate", StringComparison.Ordinal) && r.Color.R < 0.01f && r.Color.G > 0.99f && r.Color.B < 0.01f);
    }

    private static GameHost StartLevelOne(TempFolder temp, out ContentReloader reloader)
    {
        // The tests overwrite and delete content, so they work on a copy and leave the shipped
        // files alone.
        Copy(GameContent.DefaultRoot, temp.Combine("content"));
        var project = GameContent.Load(temp.Combine("content"));
        var host = new GameHost(new GameHostOptions
        {
            Scenes = project.BuildList,
            StartScene = 1,
            DataDirectory = temp.Combine("data"),
            StartupAssemblies = GameContent.ComponentAssemblies,
            Configure = project.ApplyTo,
        });
        host.Start();
        Assert.True(host.StepUntil(() => host.ActiveScene?.BuildIndex == 1 && !host.Runtime.Scenes.HasPendingLoads, 120), "level 1 never started");
        reloader = new ContentReloader(project, project.BuildList, host.Runtime);
        return host;
    }

    private static void Write(TempFolder temp, string file, string? text)
    {
        // Rows write paths with forward slashes; splitting them lets Combine use the platform's
        // own separator.
        var full = temp.Combine(["content", .. file.Split('/')]);
        if (text is null)
        {
            File.Delete(full);
        }
        else
        {
            File.WriteAllText(full, text);
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
