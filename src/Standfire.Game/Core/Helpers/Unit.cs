using Standfire.Engine;

namespace Standfire.Game.Core.Helpers;

/// <summary>Marks the player and its clones: enemies treat any object carrying a Unit as a target.</summary>
public class Unit : Component
{
}
