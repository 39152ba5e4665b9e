namespace Standfire.Engine;

/// <summary>Marks a field that level content may set by its name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditorFieldAttribute : Attribute
{
}

/// <summary>
/// Moves a component type earlier (negative) or later (positive) than hierarchy order within every lifecycle phase.
/// Components without it have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute : Attribute
{
    public RunOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}

/// <summary>A static method without parameters run once when the application starts, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAtStartupAttribute : Attribute
{
}
