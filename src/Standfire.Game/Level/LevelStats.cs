using Standfire.Engine;

namespace Standfire.Game.Level;

/// <summary>
/// Names the folder of the level's enemy stats, so a level keeps its stats wherever it stands in the build list:
/// each enemy of kind K reads Resources/Stats/{folder}/K/Stats. A level without one reads the folder of its place
/// in the build list ("Level3" for the third level), as levels did before they could choose.
/// </summary>
public sealed class LevelStats : Component
{
    /// <summary>The folder under Resources/Stats the level's enemies read; empty takes "Level{N}" from the build-list place.</summary>
    [EditorField]
    private string _folder = string.Empty;

    /// <summary>The folder under Resources/Stats, a plain name ("Level3"); empty takes the build-list place.</summary>
    public string Folder => _folder;

    /// <summary>The folder the scene names, or null when it names none.</summary>
    public static LevelStats? Of(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        // Read once per enemy as the level loads, never in play.
        var found = new List<LevelStats>(1);
        scene.FindComponents(found, includeInactive: true);
        return found.Count > 0 && found[0]._folder.Length > 0 ? found[0] : null;
    }

    /// <summary>Whether a folder name stays one plain folder under Resources/Stats.</summary>
    public static bool IsPlainName(string folder)
    {
        if (folder.Length == 0 || folder.Length > 64)
        {
            return false;
        }

        foreach (var c in folder)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }
}
