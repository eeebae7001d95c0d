namespace Kestavon;

public sealed partial class ActionQueueSystem
{
    /// <summary>What the battle hands to the lobby when it returns.</summary>
    public readonly record struct GameFinishContext(bool isStageClear, bool shouldRestoreSkill, int passKeyCount);
}
