using System.Numerics;
using Standfire.Engine;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// One number for where everything in a scene stands: each object's name, whether it is on, its place and its turn,
/// in scene order. Two headless runs from the same settings that end on different numbers did not play the same.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        var hash = Offset;
        foreach (var root in scene.Roots)
        {
            hash = Add(hash, root.Node);
        }

        return hash;
    }

    private static ulong Add(ulong hash, SceneNode node)
    {
        var obj = node.SceneObject;

        // The name, not its string hash: that one is seeded afresh in every process.
        foreach (var c in obj.Name)
        {
            hash = Mix(hash, c);
        }

        hash = Mix(hash, obj.ActiveSelf ? 1UL : 0UL);
        hash = Mix(hash, node.Position);
        var r = node.Rotation;
        hash = Mix(hash, new Vector3(r.X, r.Y, r.Z));
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(r.W));
        foreach (var child in node.Children)
        {
            hash = Add(hash, child);
        }

        return hash;
    }

    private static ulong Mix(ulong hash, Vector3 v) =>
        Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    private static ulong Mix(ulong hash, ulong value) => (hash ^ value) * Prime;
}
