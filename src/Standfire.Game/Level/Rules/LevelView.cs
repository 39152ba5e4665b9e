using Standfire.Engine;
using Standfire.Engine.Content;

namespace Standfire.Game.Level;

/// <summary>A built level as the rules read it: its components, switched on or not, and where each is written.</summary>
internal sealed class LevelView
{
    private readonly Dictionary<Type, System.Collections.IList> _found = new();

    public LevelView(Scene scene, string file)
    {
        Scene = scene;
        File = file;
    }

    public Scene Scene { get; }

    /// <summary>The scene's file, relative to the content root.</summary>
    public string File { get; }

    public List<T> All<T>()
        where T : class
    {
        if (_found.TryGetValue(typeof(T), out var known))
        {
            return (List<T>)known;
        }

        var list = new List<T>();
        Scene.FindComponents(list, includeInactive: true);
        _found[typeof(T)] = list;
        return list;
    }

    /// <summary>An error about an object: where its content writes it, named by its path in the level.</summary>
    public ContentError At(SceneObject obj, string message)
    {
        var source = obj.Source;
        return new ContentError(source?.File ?? File, source?.JsonPath ?? "$", message) { ObjectPath = obj.Path };
    }

    public ContentError AtFile(string message) => new(File, "$", message);

    /// <summary>The room on <paramref name="node"/> or the nearest above it.</summary>
    public static Room? RoomAbove(SceneNode? node)
    {
        for (; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<Room>() is { } room)
            {
                return room;
            }
        }

        return null;
    }
}
