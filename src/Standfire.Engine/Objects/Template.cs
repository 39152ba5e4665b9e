using System.Numerics;

namespace Standfire.Engine;

/// <summary>A stored object to make copies of: bullets, coins, rooms. Copies are built fresh from the template's description.</summary>
public abstract class Template
{
    public abstract string Name { get; }

    /// <summary>Where a plain copy is placed: the template root's own pose.</summary>
    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>Whether copies start active once built.</summary>
    public bool Active { get; init; } = true;

    /// <summary>Builds a copy as a root of <paramref name="scene"/>, inactive, at the template's pose.</summary>
    protected internal abstract SceneObject BuildInactive(Scene scene);

    /// <summary>A plain copy (no injection) at the template's own pose at the top of the scene.</summary>
    public SceneObject Instantiate(Scene scene)
    {
        var obj = BuildInactive(scene);
        if (Active)
        {
            obj.SetActive(true);
        }

        return obj;
    }

    public override string ToString() => Name;
}

/// <summary>A template described by code: tests, benchmarks and generated content build their objects with it.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Action<SceneObject> _build;

    public CodeTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public override string Name { get; }

    protected internal override SceneObject BuildInactive(Scene scene)
    {
        var root = scene.CreateObject(Name, active: false);
        root.Node.SetPositionAndRotation(Position, Rotation);
        _build(root);
        return root;
    }
}
