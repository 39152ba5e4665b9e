using Standfire.Engine;
using Standfire.Engine.Content;

namespace Standfire.Autoplay.Stress;

/// <summary>The stress scene at a crowd factor, made from the project's own level 1 as the game starts.</summary>
public static class StressScenes
{
    public const string Name = "Stress";

    /// <exception cref="ContentException">Level 1's scene file is missing or not a scene.</exception>
    public static ISceneSource AtCrowd(ContentProject project, double crowd)
    {
        var path = Path.Combine(project.ContentRoot, StressSceneGenerator.SourceScene);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(StressSceneGenerator.SourceScene, "$", $"cannot read the file the stress scene is made from: {ex.Message}");
        }

        try
        {
            return new ContentTextScene(project, Name, StressSceneGenerator.Generate(text, crowd));
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            throw new ContentException(StressSceneGenerator.SourceScene, "$", $"the stress scene cannot be made from it: {ex.Message}");
        }
    }
}
