using System.Numerics;

namespace Standfire.Engine.Content;

/// <summary>An object as written in a scene or template file: a plain object or a placement of a template.</summary>
internal sealed class ObjectDescription
{
    public ObjectDescription(string file, string jsonPath)
    {
        File = file;
        JsonPath = jsonPath;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string? Name { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>Set for a placement: the template whose copy this object is.</summary>
    public ContentTemplate? Template { get; set; }

    public List<ComponentDescription> Components { get; } = new();

    public List<ObjectDescription> Children { get; } = new();

    public List<OverrideDescription> Overrides { get; } = new();
}

internal sealed record MemberValue(EditorMember Member, BoundValue Value);

internal sealed class ComponentDescription
{
    public ComponentDescription(Type type, string file, string jsonPath)
    {
        Type = type;
        File = file;
        JsonPath = jsonPath;
    }

    public Type Type { get; }

    public string File { get; }

    public string JsonPath { get; }

    public bool? Enabled { get; set; }

    public List<MemberValue> Values { get; } = new();
}

/// <summary>New editor values for a component of a placed template: on its root ("Coin") or on a child ("Model/Body:MeshRenderer").</summary>
internal sealed class OverrideDescription
{
    public OverrideDescription(string childPath, Type componentType, string jsonPath)
    {
        ChildPath = childPath;
        ComponentType = componentType;
        JsonPath = jsonPath;
    }

    public string ChildPath { get; }

    public Type ComponentType { get; }

    public string JsonPath { get; }

    public List<MemberValue> Values { get; } = new();
}
