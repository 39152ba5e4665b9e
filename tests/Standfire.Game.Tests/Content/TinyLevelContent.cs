using System.Text.Json.Nodes;
using Standfire.Engine.Content;
using Standfire.Game.Level;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// A copy of the shipped content whose build is the start-up scene and one small level of two rooms, the second
/// locked behind a door whose key the first room's loot reveals: the least a level needs to be played through.
/// </summary>
internal sealed class TinyLevelContent : IDisposable
{
    public TinyLevelContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "standfire-tiny-" + Guid.NewGuid().ToString("N"));
        Copy(ShippedContent.Root(), Root);
        Copy(Path.Combine(Root, "Resources", "Stats", "Level1"), Path.Combine(Root, "Resources", "Stats", "Tiny"));
        Build("Scenes/Boot", "Scenes/Tiny");
        Level = JsonNode.Parse(File.ReadAllText(FixturePath()))!;
    }

    /// <summary>Sets the build list ("Scenes/Boot", ...).</summary>
    public TinyLevelContent Build(params string[] scenes)
    {
        var project = Path.Combine(Root, ContentProject.ProjectFileName);
        var text = File.ReadAllText(project);
        var start = text.IndexOf("\"scenes\"", StringComparison.Ordinal);
        var end = text.IndexOf(']', start);
        File.WriteAllText(project, text[..start] + "\"scenes\": [" + string.Join(", ", scenes.Select(s => $"\"{s}\"")) + "]" + text[(end + 1)..]);
        return this;
    }

    public string Root { get; }

    /// <summary>The level as JSON, to change before <see cref="Save"/>.</summary>
    public JsonNode Level { get; }

    public static string FixturePath() =>
        Path.Combine(Path.GetDirectoryName(ShippedContent.Root())!, "tests", "Standfire.Game.Tests", "Content", "Fixtures", "Tiny.json");

    /// <summary>The object at a path of names ("Level/Room1/Gunner1") and the list that holds it.</summary>
    public (JsonObject Obj, JsonArray Siblings) Find(string path)
    {
        var list = Level["objects"]!.AsArray();
        JsonObject? found = null;
        foreach (var name in path.Split('/'))
        {
            if (found is not null)
            {
                list = found["children"]!.AsArray();
            }

            found = list.Single(n => (string?)n!["name"] == name)!.AsObject();
        }

        return (found!, list);
    }

    public TinyLevelContent Save()
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", "Tiny.json"), Level.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        return this;
    }

    public ContentReport Validate() => ContentValidator.Check(Root, ShippedContent.Assemblies, LevelRules.Check);

    public ContentProject Load()
    {
        var project = ContentProject.Load(Root, ShippedContent.Assemblies);
        project.SceneCheck = LevelRules.CheckAtLoad;
        return project;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
