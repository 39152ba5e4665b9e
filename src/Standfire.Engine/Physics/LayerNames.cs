namespace Standfire.Engine.Physics;

/// <summary>The 32 named physics layers of the project. Layer 0 is "Default" unless content says otherwise.</summary>
public sealed class LayerNames
{
    public const int Count = 32;
    private readonly string[] _names = new string[Count];

    public LayerNames()
    {
        _names[0] = "Default";
        for (var i = 1; i < Count; i++)
        {
            _names[i] = string.Empty;
        }
    }

    public string this[int layer] => _names[layer];

    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        }

        _names[layer] = name;
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Count; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
