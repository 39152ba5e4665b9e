using Standfire.Engine.UI;

namespace Standfire.Engine.Content;

/// <summary>Sprites named in content: one instance per name, so images showing the same picture share it.</summary>
internal sealed class ContentSprites
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    /// <summary>Names are plain words ("coin", "key-icon"), since the desktop matches them to the shapes it draws.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    public Sprite Get(string name)
    {
        if (!_byName.TryGetValue(name, out var sprite))
        {
            _byName[name] = sprite = new Sprite(name);
        }

        return sprite;
    }
}
