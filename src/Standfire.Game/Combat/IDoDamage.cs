using Standfire.Engine;

namespace Standfire.Game.Combat;

/// <summary>Something that attacks a target, given the target's node.</summary>
public interface IDoDamage
{
    void Attack(SceneNode enemy);
}
