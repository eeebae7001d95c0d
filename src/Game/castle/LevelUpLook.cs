/*
 * Builds the parts the level-up popups have in common, in code rather than from a stored layout.
 * Frame comes first, because its panel is the parent that Cards and BlockLevels build into; those
 * two each return an inactive template with the row its clones go in. The templates carry the
 * references that LevelUpRewardComponent and LevelUpBlockLevelComponent fill later. PlaceCards
 * runs afterwards, whenever the set of active cards changes.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The shared look of the two level-up popups.</summary>
internal static class LevelUpLook
{
    /// <summary>
    /// Cards, glows, labels and PlaceCards derive their geometry from these sizes, so a change here
    /// moves them together; the fixed offsets inside the card do not follow.
    /// </summary>
    public const float CardWidth = 320, CardHeight = 620, CardGap = 20;

    /// <summary>The dim, the scaling panel and the title ribbon.</summary>
    public static Transform Frame(UIBase ui, string titleKey, Color titleColor)
    {
        ScreenKit.Dim(ui.Transform, 0.72f);
        var panel = ScreenKit.Node(ui.Transform, "Panel", new Vector2(0, 60), new Vector2(1080, 1300));
        var ribbon = ScreenKit.Image(panel.Transform, "TitleBand", "Common_Panel", new Vector2(0, 520), new Vector2(760, 150), Theme.LevelUpTitleBand);
        // The ribbon is decoration, so it must not catch pointer input.
        ribbon.RaycastTarget = false;
        var title = ScreenKit.Label(ribbon.Transform, "Title", Tables.Get<Localize>().GetString(ui.GameObject.World, titleKey), new Vector2(0, 4), new Vector2(720, 130), 84,
            FontStyle.Bold, titleColor);
        title.OutlineWidth = 6;
        return panel.Transform;
    }

    /// <summary>The card template (inactive) and the row the cards stand in.</summary>
    public static (LevelUpRewardComponent template, Transform root) Cards(Transform panel)
    {
        // Wide enough for three cards with two gaps: 3 * 320 + 2 * 20 = 1000. The extra 80 of
        // height leaves room around the card.
        var row = ScreenKit.Node(panel, "Cards", new Vector2(0, 60), new Vector2(3 * CardWidth + 2 * CardGap, CardHeight + 80));
        var card = ScreenKit.Node(row.Transform, "Card", Vector2.Zero, new Vector2(CardWidth, CardHeight));
        var c = card.AddComponent<LevelUpRewardComponent>();
        var t = card.Transform;

        // The order is a contract with LevelUpRewardComponent.SetTierEffect, which picks by index:
        // 0 is the default, 1 Epic, 2 Legendary and 3 a weapon kind at level 3 or more. Reordering
        // the names would put the wrong glow on a card.
        string[] glows = { "Common_Frame_Levelup_Rare", "Common_Frame_Levelup_Epic", "Common_Frame_Levelup_Legendary", "Common_Frame_Levelup_UniqueMax" };
        for (int i = 0; i < glows.Length; i++)
        {
            var glow = LevelUpImage(t, "TierEffect" + i, glows[i], Vector2.Zero, new Vector2(CardWidth + 44, CardHeight + 44));
            glow.Color = Theme.LevelUpCardGlow;
            glow.RaycastTarget = false;
            // The group lets SetTierEffect fade the glow through its alpha. It starts transparent
            // and inactive, the same state SetTierEffect restores before it chooses one.
            var group = glow.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            glow.GameObject.SetActive(false);
            c.TierEffects[i] = group;
        }
        c.OutBgImg = LevelUpImage(t, "OutBg", "Common_Frame_Levelup_Rare", Vector2.Zero, new Vector2(CardWidth + 16, CardHeight + 16));
        // Of the card's large frames only the inner background stays a pointer target, as it is
        // the button's target graphic; the outer frame and the glows overlap it and let the
        // pointer through.
        c.OutBgImg.RaycastTarget = false;
        c.BgImg = LevelUpImage(t, "Bg", "Common_Frame_Item_Levelup_Rare", Vector2.Zero, new Vector2(CardWidth - 12, CardHeight - 12));
        c.BgImg.PixelsPerUnitMultiplier = 0.5f;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = c.BgImg;
        c.SelectBtn = button;
        card.AddComponent<PlaySoundButtonClick>().keySound = "btn";

        // Text stays empty here because LevelUpRewardComponent.Set writes it for each offer. The
        // label's centre lies 56 below the card's top edge, at 310 - 56 = 254.
        c.NameText = ScreenKit.Label(t, "NameText", string.Empty, new Vector2(0, CardHeight / 2 - 56), new Vector2(CardWidth - 40, 84), 40, FontStyle.Bold);
        c.NameText.BestFit = true;
        c.SelectIconBackImg = ScreenKit.Image(t, "IconBack", "Common_RoundBox", new Vector2(0, 110), new Vector2(200, 220));
        c.SelectIconBackImg.RaycastTarget = false;
        c.SelectIconFrontImg = ScreenKit.Image(t, "IconFront", "Common_RoundBox", new Vector2(0, 100), new Vector2(160, 160));
        c.SelectIconFrontImg.RaycastTarget = false;
        c.SelectIconFrontImg.PreserveAspect = true;

        var pips = ScreenKit.Node(t, "BlockLevelGroup", new Vector2(0, -30), new Vector2(200, 50));
        // Each place gets an empty pip and a filled one at the same spot, at x = -60, 0 and 60.
        // Only the filled one is kept in BlockLevelImages, so fading it out uncovers the empty
        // one.
        for (int i = 0; i < 3; i++)
        {
            ScreenKit.Image(pips.Transform, "PipBg" + i, LevelUpRewardComponent.EmptyPip, new Vector2((i - 1) * 60, 0), new Vector2(44, 44)).RaycastTarget = false;
            var pip = ScreenKit.Image(pips.Transform, "Pip" + i, LevelUpRewardComponent.FilledPip, new Vector2((i - 1) * 60, 0), new Vector2(44, 44));
            pip.RaycastTarget = false;
            c.BlockLevelImages[i] = pip;
        }
        // Hidden by default, since only weapon-level offers and legendary cards of category 1
        // switch the pips on.
        pips.SetActive(false);
        c.BlockLevelGroup = pips;

        c.DescText = ScreenKit.Label(t, "DescText", string.Empty, new Vector2(0, -132), new Vector2(CardWidth - 44, 136), 34);
        c.DescText.BestFit = true;
        c.DescText.Color = Theme.LevelUpCardText;
        c.SecondaryDescText = ScreenKit.Label(t, "SecondaryDescText", string.Empty, new Vector2(0, -230), new Vector2(CardWidth - 44, 40), 26);

        // Centred 10 above the card's top edge (310 + 10 = 320), so the badge straddles the frame.
        // Set shows it only for recommended offers.
        var badge = ScreenKit.Image(t, "RecommendLabel", "Common_Btn_Gold", new Vector2(0, CardHeight / 2 + 10), new Vector2(290, 64));
        badge.RaycastTarget = false;
        var badgeLabel = ScreenKit.Label(badge.Transform, "Label", Tables.Get<Localize>().GetString(card.World, "str_recommend"), new Vector2(0, 3),
            new Vector2(270, 50), 32, FontStyle.Bold);
        badgeLabel.BestFit = true;
        badgeLabel.Wrap = false;
        badge.GameObject.SetActive(false);
        c.RecommendLabel = badge.GameObject;

        // Stays hidden on ordinary cards; SetLegendaryLevelUpUI shows it and attaches the
        // listener. The key is passed again to Localized besides the text already looked up.
        c.AdBtn = AdsButton.Build(t, "AdBtn", new Vector2(0, -CardHeight / 2 + 58), new Vector2(250, 88), Tables.Get<Localize>().GetString(card.World, "str_levelup_get")).Localized("str_levelup_get");
        c.AdBtn.GameObject.SetActive(false);
        // The template itself is never an offer: TakeCard clones it and activates the clone.
        card.SetActive(false);
        return (c, row.Transform);
    }

    /// <summary>
    /// Unlike the ScreenKit.Image calls above, this looks the sprite up in the level-up atlas and
    /// draws it sliced, so a frame can be stretched to the given size without distorting its
    /// corners.
    /// </summary>
    private static Image LevelUpImage(Transform parent, string name, string sprite, Vector2 pos, Vector2 size)
    {
        var go = ScreenKit.Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.Sprite = AtlasManager.Find(go.World, Atlas.Atlas_UI_levelup, sprite);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>Centres the active cards side by side.</summary>
    public static void PlaceCards(List<LevelUpRewardComponent> pool)
    {
        // Destroyed cards may still be listed in the pool, so IsAlive is tested before the game
        // object is touched. Inactive cards are spare ones and take no place.
        var active = pool.Where(c => c.IsAlive && c.GameObject.ActiveSelf).ToList();
        // The step is 320 + 20 = 340, so two cards stand at -170 and 170, and three at -340, 0 and
        // 340, which exactly fills the 1000 wide row.
        for (int i = 0; i < active.Count; i++)
            active[i].GameObject.RectTransform.AnchoredPosition = new Vector2((i - (active.Count - 1) / 2f) * (CardWidth + CardGap), 0);
    }

    /// <summary>The row of weapon-level icons under the cards.</summary>
    public static (LevelUpBlockLevelComponent template, Transform parent) BlockLevels(Transform panel)
    {
        var row = ScreenKit.Node(panel, "BlockLevels", new Vector2(0, -320), new Vector2(1000, 150));
        // The template waits beside the row: rebuilding empties the row.
        var icon = ScreenKit.Node(panel, "BlockLevelIcon", Vector2.Zero, new Vector2(130, 150));
        // The references set on this template are what LevelUpBlockLevelComponent.Set fills on the
        // clones. The sprites given here are placeholders that Set replaces.
        var c = icon.AddComponent<LevelUpBlockLevelComponent>();
        c.BackgroundImage = LevelUpImage(icon.Transform, "Bg", "Common_Frame_Item_Levelup_Unique", new Vector2(0, 10), new Vector2(120, 130));
        c.BackgroundImage.PixelsPerUnitMultiplier = 1.2f;
        c.ThumbnailImage = ScreenKit.Image(icon.Transform, "Thumbnail", "Weapon_Icon_0", new Vector2(0, 20), new Vector2(80, 80));
        for (int i = 0; i < 3; i++)
            c.LevelImages[i] = ScreenKit.Image(icon.Transform, "Pip" + i, LevelUpRewardComponent.EmptyPip, new Vector2((i - 1) * 32, -42), new Vector2(26, 26));
        // Kept inactive so that only the clones, which Rebuild activates one by one, are seen.
        icon.SetActive(false);
        return (c, row.Transform);
    }
}
