/*
 * Extends a parent's path by one key or index as parsers descend.
 */
namespace Standfire.Engine.Content;

/// <summary>Builds JSON paths for error messages: $.objects[2].components[0].values._coinsNeed.</summary>
internal static class JsonPaths
{
    public const string Root = "$";

    public static string Key(string path, string key)
    {
        // One unusual character forces brackets: "Model/Body" under $ gives $['Model/Body'], while
        // "_speed" gives $._speed.
        foreach (var c in key)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_'))
            {
                return $"{path}['{key.Replace("'", "\\'")}']";
            }
        }

        return key.Length == 0 ? $"{path}['']" : $"{path}.{key}";
    }

    public static string Index(string path, int index) => $"{path}[{index}]";
}
