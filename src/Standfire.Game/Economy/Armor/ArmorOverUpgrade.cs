using Standfire.Engine;
using Standfire.Engine.Rendering;

namespace Standfire.Game.Economy;

/// <summary>The armor pieces of one tier, as drawn on the player's model.</summary>
public sealed class ArmorOverUpgrade
{
    [EditorField]
    private MeshRenderer[] _allArmor = [];

    public ArmorOverUpgrade()
    {
    }

    internal ArmorOverUpgrade(params MeshRenderer[] allArmor) => _allArmor = allArmor;

    internal MeshRenderer[] AllArmor => _allArmor;
}
