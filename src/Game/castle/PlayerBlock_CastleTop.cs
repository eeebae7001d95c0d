namespace Kestavon.Castle;

/// <summary>The castle's top piece: rides on top of the stack, with no HP and no attack.</summary>
public sealed class PlayerBlock_CastleTop : PlayerBlock
{
    protected override void PreInitialize() => HasHP = false;

    public override void SetBlockData()
    {
        AttackInfo = default;
        Cooldown = 0f;
        EffectiveUpgradeLevel = 0;
    }

    public override void OnSpawn() { }
}
