namespace Kestavon.Castle;

/// <summary>The tier of a block or of a level-up choice; Rare is the plain block.</summary>
public enum UpgradeTier
{
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}

/// <summary>One hit from a block or a bullet to an enemy; copied whenever it is handed on. The receiver rolls the
/// critical hit.</summary>
public struct AttackInfo
{
    public PlayerBlock? PlayerBlock;
    public float Damage;
    public float CritDamageMultiplier;
    public float CritChance;
    public int EffectFlags;
    public float ProjectileSpeed;
    public int Value1;
    public int Value2;
}

/// <summary>The in-battle stats a modifier can change.</summary>
public enum StatType
{
    None = 0,
    Damage = 1,
    Cooldown = 2,
    CritDamage = 3,
    CritChance = 4,
}

/// <summary>One in-battle stat upgrade of the castle.</summary>
public readonly record struct PlayerBlockStatModifier(StatType StatType, float Value);

/// <summary>The product of the castle's stat modifiers.</summary>
public struct PlayerStatGroup
{
    public float DamageMultiplier;
    public float CooldownMultiplier;
    public float CritDamageMultiplier;
    public float CritChanceBonus;

    public static PlayerStatGroup GetDefault() => new()
    {
        DamageMultiplier = 1f,
        CooldownMultiplier = 1f,
        CritDamageMultiplier = 1f,
        CritChanceBonus = 0f,
    };
}

/// <summary>A block destroyed in this battle, kept for the revival.</summary>
public readonly record struct DeadBlockInfo(int BlockIdx, bool HasSingleBlockUpgrade);
