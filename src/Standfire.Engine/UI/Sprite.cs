namespace Standfire.Engine.UI;

/// <summary>A picture an image shows, known by name; content says how the desktop draws it (icons are drawn from shapes).</summary>
public sealed class Sprite
{
    public Sprite(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
