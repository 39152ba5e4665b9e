using System.Numerics;

namespace Standfire.Engine.Content;

/// <summary>
/// One object of an expanded description (templates placed and overridden), before any scene object exists.
/// References are checked against this tree, so a scene is fully checked before it is built.
/// </summary>
internal sealed class InstanceNode
{
    public InstanceNode(string name, InstanceNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; set; }

    public InstanceNode? Parent { get; }

    /// <summary>True for the invisible node whose children are a scene's root objects.</summary>
    public bool IsSceneRoot { get; init; }

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<InstanceNode> Children { get; } = new();

    public List<InstanceComponent> Components { get; } = new();

    /// <summary>Where the object is written: the placement in the scene for a template's copy, else its own entry.</summary>
    public ContentLocation? Source { get; set; }

    /// <summary>
    /// Null when every step of the path names one child; else what is ambiguous, since a path binds to the first
    /// of several siblings of a name and the author may have meant another.
    /// </summary>
    public string? Ambiguity(string path)
    {
        var node = this;
        var walked = string.Empty;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            InstanceNode? next = null;
            var count = 0;
            foreach (var c in node.Children)
            {
                if (c.Name == part)
                {
                    next ??= c;
                    count++;
                }
            }

            if (next is null)
            {
                return null;
            }

            if (count > 1)
            {
                var under = walked.Length == 0 ? "at the top" : $"under '{walked}'";
                return $"'{path}' could mean any of {count} objects named '{part}' {under}; give them different names";
            }

            walked = walked.Length == 0 ? part : walked + "/" + part;
            node = next;
        }

        return null;
    }

    /// <summary>The node at a '/'-separated path of child names below this one; "" or "." is this node.</summary>
    public InstanceNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            InstanceNode? next = null;
            foreach (var c in node.Children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    public InstanceComponent? FindComponent(Type type)
    {
        foreach (var c in Components)
        {
            if (type.IsAssignableFrom(c.Type))
            {
                return c;
            }
        }

        return null;
    }

    public InstanceComponent? FindComponentByName(string name)
    {
        foreach (var c in Components)
        {
            if (c.Type.Name == name || c.Type.FullName == name)
            {
                return c;
            }
        }

        return null;
    }
}

/// <summary>A component of an expanded object with the values it will get, each with the node its paths start from.</summary>
internal sealed class InstanceComponent
{
    public InstanceComponent(Type type, string file, string jsonPath)
    {
        Type = type;
        File = file;
        JsonPath = jsonPath;
    }

    public Type Type { get; }

    public string File { get; }

    public string JsonPath { get; }

    public bool Enabled { get; set; } = true;

    public List<InstanceValue> Values { get; } = new();

    /// <summary>Sets a member's value; a later value (an override) replaces an earlier one.</summary>
    public void Set(InstanceValue value)
    {
        for (var i = 0; i < Values.Count; i++)
        {
            if (Values[i].Member.Name == value.Member.Name)
            {
                Values[i] = value;
                return;
            }
        }

        Values.Add(value);
    }
}

internal readonly record struct InstanceValue(EditorMember Member, BoundValue Value, InstanceNode Scope);
