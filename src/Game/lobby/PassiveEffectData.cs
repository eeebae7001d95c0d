namespace Kestavon;

/// <summary>A passive item switched on for the coming battle: its kind (the item's row index) and its value.</summary>
public sealed class PassiveEffectData
{
    public Config.PassiveEffect effectType;
    public int value;

    public PassiveEffectData() { }

    public PassiveEffectData(Config.PassiveEffect effectType, int value)
    {
        this.effectType = effectType;
        this.value = value;
    }
}
