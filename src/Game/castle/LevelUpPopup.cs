using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>What the two level-up popups share: the pool of offer cards with its template, the weapon-level icons,
/// the offers of the current fill and the lock a pick sets.</summary>
public abstract class LevelUpPopup : UIBase
{
    public List<LevelUpRewardComponent> CachedComponents = new();
    internal LevelUpRewardComponent? CachedTemplate;
    internal Transform? CachedRoot;
    internal LevelUpBlockLevelComponent? BlockLevelIconTemplate;
    internal Transform? BlockLevelIconParent;
    public bool UpgradeLock;
    public List<InGameUpgrade> Upgrades = new();

    /// <summary>Builds the look both popups share, under the title <paramref name="titleKey"/> in
    /// <paramref name="titleColor"/>: the frame, the card pool and the weapon-level icons; returns the panel.</summary>
    internal static Transform BuildFrame(LevelUpPopup ui, string titleKey, Color titleColor)
    {
        ui.ResetCurrency = false;
        var panel = LevelUpLook.Frame(ui, titleKey, titleColor);
        (ui.CachedTemplate, ui.CachedRoot) = LevelUpLook.Cards(panel);
        (ui.BlockLevelIconTemplate, ui.BlockLevelIconParent) = LevelUpLook.BlockLevels(panel);
        return panel;
    }
}
