/*
 * Builds a card as two stretched faces under one node and later fills the front from the card's
 * table row. Build comes first and stores the parts that Set changes; the back is the same for
 * every card. Both faces are left active, and turning them is up to the code that uses Front and
 * Back.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>One drawn card on the draw screen: a back that flips to the card's face, with the new-card badge.</summary>
public class GachaSkillCardComponent : Component
{
    internal Image? CardImg;
    internal Image? BgImg;
    internal Image? BgLineImg;
    internal GameObject? NewObj;
    internal int CardIdx;

    /// <summary>The two faces the reveal flips between.</summary>
    internal Transform? Front;
    internal Transform? Back;

    /// <summary>
    /// An index without a table row still changes CardIdx, but picture, badge and colours keep
    /// their earlier state.
    /// </summary>
    public void Set(int cardidx, bool isNew)
    {
        CardIdx = cardidx;
        var row = Tables.Get<CardInfo>()?.GetData(cardidx);
        if (row == null) return;
        if (CardImg != null) CardImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.img_icon);
        KvUtility.SetActiveCheck(NewObj, isNew);
        var grade = CardLook.GradeColor(row.grade);
        // Background and line share the grade's colour; only the background is multiplied by the
        // shade.
        if (BgImg != null) BgImg.Color = grade * Theme.LobbyCardBgShade;
        if (BgLineImg != null) BgLineImg.Color = grade;
    }

    public static GachaSkillCardComponent Build(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = ScreenKit.Node(parent, name, pos, size);
        var c = go.AddComponent<GachaSkillCardComponent>();
        var front = new GameObject("Front", go.Transform, rectTransform: true);
        front.RectTransform.Stretch();
        var (bg, line, icon) = CardLook.Build(front.Transform, size);
        foreach (var g in new Graphic[] { bg, line, icon }) g.RaycastTarget = false;
        c.BgImg = bg;
        c.BgLineImg = line;
        c.CardImg = icon;
        // Scales with the card: at 200 by 300 the badge is 120 by 39 at y 146, with label size 24.
        var badge = LobbyKit.Box(front.Transform, "New", new Vector2(0, size.Y / 2 - 4), new Vector2(size.X * 0.6f, size.Y * 0.13f), Theme.LobbyRedDot);
        badge.RaycastTarget = false;
        LocalizeString.Attach(ScreenKit.Label(badge.Transform, "Label", string.Empty, Vector2.Zero, badge.RectTransform.SizeDelta, size.Y * 0.08f, FontStyle.Bold),
            "str_card_new");
        c.NewObj = badge.GameObject;
        var back = new GameObject("Back", go.Transform, rectTransform: true);
        back.RectTransform.Stretch();
        var backFrame = LobbyKit.Box(back.Transform, "BackFrame", Vector2.Zero, size, Theme.LobbyGold);
        backFrame.RaycastTarget = false;
        // Being 14 smaller on both axes and centred, it leaves a 7-unit gold border of the frame
        // on each side.
        var backInner = LobbyKit.Box(back.Transform, "BackInner", Vector2.Zero, size - new Vector2(14, 14), Theme.LobbyCardBack, "Common_Panel_Inner");
        backInner.RaycastTarget = false;
        // Both sides come from the width, so the star stays square on a tall card.
        var star = ScreenKit.Image(back.Transform, "Star", "Common_Icon_Star_01", Vector2.Zero, new Vector2(size.X * 0.5f, size.X * 0.5f), Theme.LobbyCardBackStar);
        star.RaycastTarget = false;
        c.Front = front.Transform;
        c.Back = back.Transform;
        return c;
    }
}
