/*
 * Shows which weapon kinds have been raised above level 1 during a run. Rebuild empties the row,
 * clones the inactive template for each qualifying kind, lets Set fill the clone from the upgrade
 * system, then centres the clones. An icon is a snapshot: a later level change shows only after
 * another Set or Rebuild.
 */
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>A small icon of a weapon kind above level 1 with its three level pips.</summary>
public class LevelUpBlockLevelComponent : Component
{
    public Image?[] LevelImages = new Image?[3];
    internal Image? ThumbnailImage;
    internal Image? BackgroundImage;
    public int BlockIndex;
    public int BlockLevel;

    // ---- what an icon uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public void Set(int blockIndex)
    {
        BlockIndex = blockIndex;
        BlockLevel = Root.InGameUpgradeSystem.GetBlockUpgradeLevel(blockIndex);
        if (ThumbnailImage != null) ThumbnailImage.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, string.Format(CultureInfo.InvariantCulture, "Weapon_Icon_{0}", blockIndex));
        if (BackgroundImage != null)
            BackgroundImage.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_levelup, BlockLevel < 4 ? "Common_Frame_Item_Levelup_Unique" : "Common_Frame_Item_Levelup_UniqueMax");
        // Level 1 is the unraised state, so filled pips are the level minus one: level 2 fills one
        // pip and level 4 fills three.
        for (int i = 0; i < LevelImages.Length; i++)
            if (LevelImages[i] is { } pip)
                pip.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, i < BlockLevel - 1 ? LevelUpRewardComponent.FilledPip : LevelUpRewardComponent.EmptyPip);
    }

    /// <summary>Rebuilds the icons: one per weapon kind above level 1, in weapon order.</summary>
    public static void Rebuild(InGameUpgradeSystem system, LevelUpBlockLevelComponent? template, Transform? parent)
    {
        if (template == null || parent == null) return;
        // The copy keeps the loop independent of the child list while children are being
        // destroyed.
        foreach (var child in parent.Children.ToArray()) child.GameObject.Destroy();
        var shown = new List<LevelUpBlockLevelComponent>();
        for (int i = 0; i <= 9; i++)
        {
            if (system.GetBlockUpgradeLevel(i) <= 1) continue;
            var icon = GameObject.Instantiate(template, parent);
            icon.GameObject.SetActive(true);
            icon.Set(i);
            shown.Add(icon);
        }
        // Positions need the final count, hence the second pass: two icons stand at -75 and 75,
        // three at -150, 0 and 150.
        for (int i = 0; i < shown.Count; i++)
            shown[i].GameObject.RectTransform.AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * 150, 0);
    }
}
