namespace Main;

/// <summary>The player's upgradeable stats. Field names and order are the save file's member list.</summary>
public record struct PlayerProgress
{
    public float FireRate;
    public float AttackRadius;
    public float Speed;
    public int Hp;
    public int Damage;
    public int DamageUpgrades;
    public int HealthUpgrades;
}
