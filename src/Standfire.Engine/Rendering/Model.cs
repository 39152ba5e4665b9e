using System.Numerics;
using Standfire.Engine.Content;

namespace Standfire.Engine.Rendering;

/// <summary>One primitive of a model, posed relative to its pivot (or to the model's origin when it has none).</summary>
public sealed class ModelPart
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public Color Color { get; set; } = Color.White;

    /// <summary>The pivot the part hangs from; empty for the model's origin.</summary>
    public string Pivot { get; set; } = string.Empty;
}

/// <summary>A named joint an animation turns (an arm, a door leaf), placed relative to its parent pivot or the model's origin.</summary>
public sealed class ModelPivot
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The pivot this one hangs from; empty for the model's origin.</summary>
    public string Parent { get; set; } = string.Empty;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;
}

/// <summary>
/// A low-poly look made of primitives, stored as an asset (content/Resources/Models/*.json) so several templates can
/// share it. Pivots are listed parents first; a model whose parts name unknown pivots is refused when loaded.
/// </summary>
public sealed class Model : ContentAsset, IContentLoaded
{
    public ModelPart[] Parts { get; set; } = [];

    public ModelPivot[] Pivots { get; set; } = [];

    /// <summary>Index of a pivot by name, or -1.</summary>
    public int FindPivot(string name)
    {
        for (var i = 0; i < Pivots.Length; i++)
        {
            if (Pivots[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>What is wrong with the model, each naming the part or pivot; empty when sound.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        for (var i = 0; i < Pivots.Length; i++)
        {
            var p = Pivots[i];
            if (p.Name.Length == 0)
            {
                problems.Add($"pivot {i} has no name");
            }
            else if (FindPivot(p.Name) != i)
            {
                problems.Add($"pivot name '{p.Name}' is used twice");
            }

            // Parents first, so the desktop can pose pivots in one pass and no chain loops.
            if (p.Parent.Length > 0 && (FindPivot(p.Parent) is var parent && (parent < 0 || parent >= i)))
            {
                problems.Add($"pivot '{p.Name}' hangs from '{p.Parent}', which is not a pivot listed before it");
            }
        }

        for (var i = 0; i < Parts.Length; i++)
        {
            if (Parts[i].Pivot.Length > 0 && FindPivot(Parts[i].Pivot) < 0)
            {
                problems.Add($"part {i} hangs from unknown pivot '{Parts[i].Pivot}'");
            }
        }

        return problems;
    }

    void IContentLoaded.OnContentLoaded()
    {
        var problems = Validate();
        if (problems.Count > 0)
        {
            throw new InvalidOperationException(string.Join("; ", problems));
        }
    }
}
