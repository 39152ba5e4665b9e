using Standfire.Engine;

namespace Standfire.Game.Combat;

/// <summary>What the enemy and its attack state use of a weapon: its stats, its rate and its attack.</summary>
internal interface IEnemyWeapon
{
    float FireRate { get; }

    void SetupWeapon(EnemyOverProgression enemyOverProgression);

    void Attack(SceneNode enemy);
}
